// Runs scripted sessions of the reference Socket.IO client against a server and prints every received event.
// usage: node session.js URL SCRIPT_JSON
//   SCRIPT_JSON = {"clients": {"a": [step, ...], "b": [...]}}
//   step: {"emit": NAME, "arg": OBJECT?} | {"until": EVENT, "ms": N?} | {"sleep": MS} | {"close": true}
// Output, one JSON object a line: {"c": client, "event": name, "arg": first argument} and {"c": client, "done": true}.
const { io } = require("socket.io-client");

const [url, scriptText] = process.argv.slice(2);
const script = JSON.parse(scriptText);
const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");

function run(name, steps) {
  return new Promise((resolve) => {
    const socket = io(url, { transports: ["websocket"], reconnection: false, timeout: 5000 });
    const seen = [];
    const waiters = [];
    socket.on("connect", () => out({ c: name, event: "connect", arg: { id: socket.id } }));
    socket.on("disconnect", (reason) => out({ c: name, event: "disconnect", arg: { reason } }));
    socket.on("connect_error", (e) => out({ c: name, event: "connect_error", arg: { message: e.message } }));
    socket.onAny((event, arg) => {
      out({ c: name, event, arg: arg === undefined ? null : arg });
      seen.push(event);
      for (const w of waiters.splice(0)) w();
    });
    const until = (event, ms) => new Promise((ok, fail) => {
      const started = Date.now();
      const check = () => {
        const i = seen.indexOf(event);
        if (i >= 0) { seen.splice(0, i + 1); return ok(); }
        if (Date.now() - started > ms) return fail(new Error(`no ${event} within ${ms} ms`));
        waiters.push(check);
        setTimeout(check, 50);
      };
      check();
    });
    (async () => {
      await new Promise((ok) => (socket.connected ? ok() : socket.once("connect", ok)));
      for (const step of steps) {
        if (step.emit) step.arg === undefined ? socket.emit(step.emit) : socket.emit(step.emit, step.arg);
        else if (step.until) await until(step.until, step.ms || 5000);
        else if (step.sleep) await new Promise((ok) => setTimeout(ok, step.sleep));
        else if (step.close) socket.close();
      }
    })()
      .catch((e) => out({ c: name, error: e.message }))
      .finally(() => { out({ c: name, done: true }); setTimeout(() => { socket.close(); resolve(); }, 100); });
  });
}

const hardStop = setTimeout(() => { out({ error: "script took too long" }); process.exit(3); }, 60000);
Promise.all(Object.entries(script.clients).map(([n, s]) => run(n, s))).then(() => { clearTimeout(hardStop); process.exit(0); });
