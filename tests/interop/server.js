// The reference Socket.IO server for the client interop tests.
// usage: node server.js [PORT] [PING_INTERVAL_MS] [PING_TIMEOUT_MS]
// Prints {"listening": port} once it listens, {"connected": id}, {"event": name, "arg": ..., "from": id} and
// {"disconnected": id, "reason": r}. Commands on standard input, one a line:
//   {"emit": NAME, "arg": OBJECT?}   to every connected client
//   {"stop": true}                    closes every client and stops listening
//   {"start": true}                   listens again on the same port
// Every "echo" event is answered with "echoed" carrying the same argument.
const http = require("http");
const { Server } = require("socket.io");
const readline = require("readline");

const port = Number(process.argv[2] || 0);
const pingInterval = Number(process.argv[3] || 25000);
const pingTimeout = Number(process.argv[4] || 20000);
const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");
let io = null;
let boundPort = port;

function start() {
  const httpServer = http.createServer();
  io = new Server(httpServer, { transports: ["websocket"], pingInterval, pingTimeout });
  io.on("connection", (socket) => {
    out({ connected: socket.id });
    socket.onAny((event, arg) => {
      out({ event, arg: arg === undefined ? null : arg, from: socket.id });
      if (event === "echo") socket.emit("echoed", arg);
    });
    socket.on("disconnect", (reason) => out({ disconnected: socket.id, reason }));
  });
  httpServer.listen(boundPort, "127.0.0.1", () => {
    boundPort = httpServer.address().port;
    out({ listening: boundPort });
  });
}

readline.createInterface({ input: process.stdin }).on("line", (line) => {
  let cmd;
  try { cmd = JSON.parse(line); } catch { return; }
  if (cmd.emit) cmd.arg === undefined ? io.emit(cmd.emit) : io.emit(cmd.emit, cmd.arg);
  else if (cmd.stop) io.close(() => out({ stopped: true }));
  else if (cmd.start) start();
}).on("close", () => process.exit(0));

setTimeout(() => process.exit(0), 120000).unref();
start();
