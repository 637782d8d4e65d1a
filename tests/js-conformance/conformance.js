// Usage: node conformance.js http://127.0.0.1:PORT
// Exercises the conformance server with the official client; prints one line per check, exits 1 on any failure.
const { io } = require("socket.io-client");
const assert = require("node:assert/strict");

const url = process.argv[2];
const results = [];
const deadline = setTimeout(() => { console.log("FAIL overall time-out"); process.exit(1); }, 15000);

function connect(path, auth) {
  return io(url + path, { transports: ["websocket"], reconnection: false, auth, forceNew: true });
}

function once(socket, event) {
  return new Promise((resolve, reject) => {
    socket.once(event, (...args) => resolve(args));
    socket.once("connect_error", (err) => reject(err));
  });
}

async function check(name, fn) {
  try { await fn(); results.push(true); console.log("PASS " + name); }
  catch (e) { results.push(false); console.log("FAIL " + name + ": " + (e && e.stack || e)); }
}

const args = [1, "2", { 3: [true, null] }, [4.5, "five"]];

async function namespaceChecks(path) {
  const socket = connect(path, { token: "abc" + path });
  const [auth] = await once(socket, "auth");
  await check(path + " connects with an id", async () => assert.ok(socket.connected && socket.id.length > 0));
  await check(path + " auth echoes the CONNECT payload", async () => assert.deepEqual(auth, { token: "abc" + path }));
  await check(path + " message -> message-back", async () => {
    const back = once(socket, "message-back");
    socket.emit("message", ...args);
    assert.deepEqual(await back, args);
  });
  await check(path + " message-with-ack", async () => {
    // emitWithAck resolves with the first argument only; the callback form sees them all.
    const reply = await new Promise((resolve, reject) =>
      socket.timeout(2000).emit("message-with-ack", ...args, (err, ...got) => (err ? reject(err) : resolve(got))));
    assert.deepEqual(reply, args);
  });
  return socket;
}

(async () => {
  const main = await namespaceChecks("/");
  const custom = await namespaceChecks("/custom");

  await check("no auth gives an empty object", async () => {
    const s = connect("/", undefined);
    const [auth] = await once(s, "auth");
    assert.deepEqual(auth, {});
    s.disconnect();
  });

  await check("unknown namespace gets connect_error", async () => {
    const s = connect("/nowhere", {});
    const err = await new Promise((resolve) => s.once("connect_error", resolve));
    assert.equal(err.message, "Invalid namespace");
    s.close();
  });

  await check("heartbeat keeps the connection through several pings", async () => {
    let pings = 0;
    main.io.engine.on("ping", () => pings++);
    await new Promise((r) => setTimeout(r, 1100));
    assert.ok(main.connected, "still connected");
    assert.ok(pings >= 2, "saw " + pings + " pings");
  });

  await check("polling is refused", async () => {
    const s = io(url, { transports: ["polling"], reconnection: false, forceNew: true });
    const err = await new Promise((resolve) => s.once("connect_error", resolve));
    assert.ok(err, "connect_error raised");
    s.close();
  });

  main.disconnect();
  custom.disconnect();
  clearTimeout(deadline);
  const failed = results.filter((r) => !r).length;
  console.log(`${results.length - failed} passed, ${failed} failed`);
  process.exit(failed === 0 ? 0 : 1);
})().catch((e) => { console.log("FAIL " + (e && e.stack || e)); process.exit(1); });
