// The rooms bench's comparison: the same relay as the room server's hot path (join a room, keep each player's
// latest "move", send one "playersPos" per room 20 times a second with the players that changed), written the
// usual way on the reference Socket.IO server.
// usage: node relay.js   (prints {"listening": port}; listens on 127.0.0.1, a free port)
const http = require("http");
const { Server } = require("socket.io");

const httpServer = http.createServer();
const io = new Server(httpServer, { transports: ["websocket"], maxHttpBufferSize: 16 * 1024 });
const rooms = new Map(); // room -> Map(id -> latest position)
let nextId = 0;

io.on("connection", (socket) => {
  const id = String(++nextId);
  let room = null;
  socket.on("joinroom", (a) => {
    if (!a || typeof a.room !== "string") return;
    if (room) socket.leave(room);
    room = a.room;
    socket.join(room);
    if (!rooms.has(room)) rooms.set(room, new Map());
    socket.emit("register", { id });
    socket.emit("connectToRoom", { room });
  });
  socket.on("move", (m) => {
    if (!room || !m || typeof m !== "object") return;
    rooms.get(room).set(id, { id, x: m.x, y: m.y, z: m.z, lx: m.lx, ly: m.ly, lz: m.lz, ry: m.ry, rw: m.rw, pr: m.pr });
  });
  socket.on("disconnect", () => {
    if (room) io.to(room).emit("leaveroom", { id });
  });
});

setInterval(() => {
  for (const [name, changed] of rooms) {
    if (changed.size === 0) continue;
    const res = {};
    for (const [id, p] of changed) res[id] = p;
    changed.clear();
    io.to(name).emit("playersPos", { res });
  }
}, 50);

httpServer.listen(0, "127.0.0.1", () => process.stdout.write(JSON.stringify({ listening: httpServer.address().port }) + "\n"));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
