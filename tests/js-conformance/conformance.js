// Usage: node conformance.js http://127.0.0.1:PORT
// Exercises the conformance server with the official clients; prints one line per check, exits 1 on any failure.
// Socket.IO both straight over WebSocket and with the default options (long-polling first, then the upgrade);
// the bare Engine.IO layer at /engine.io/ with its own client.
const { io } = require("socket.io-client");
const { Socket: EngineSocket } = require("engine.io-client");
const assert = require("node:assert/strict");

const url = process.argv[2];
const results = [];
/**
 * Ends a run that hangs, for instance on an event that does not come, with exit code 1 after two
 * minutes; it is cleared once the checks are done.
 */
const deadline = setTimeout(() => { console.log("FAIL overall time-out"); process.exit(1); }, 120000);

/**
 * forceNew gives each socket its own connection, so checks with different transports cannot share
 * one. Without reconnection a failed connect is not retried behind the check's back.
 */
function connect(path, auth, options = { transports: ["websocket"] }) {
  return io(url + path, { ...options, reconnection: false, auth, forceNew: true });
}

/**
 * Resolves with the event's arguments as an array, which is why callers destructure it. Call it
 * before the emit that causes the event, or a fast reply could be missed.
 */
function once(socket, event) {
  return new Promise((resolve, reject) => {
    socket.once(event, (...args) => resolve(args));
    socket.once("connect_error", (err) => reject(err));
  });
}

/**
 * Records a failure instead of throwing, so that later checks still run and the summary counts
 * them.
 */
async function check(name, fn) {
  try { await fn(); results.push(true); console.log("PASS " + name); }
  catch (e) { results.push(false); console.log("FAIL " + name + ": " + (e && e.stack || e)); }
}

const args = [1, "2", { 3: [true, null] }, [4.5, "five"]];
/**
 * Buffers appear both as an argument and nested in an object, next to plain values, so the
 * attachments have to be put back in the right places.
 */
const binaryArgs = [Buffer.from([1, 2, 3]), { nested: Buffer.from([4, 5]), n: 6 }, "text"];

/**
 * Leaves its socket open and returns it for use in later checks. The wait for auth is outside any
 * check: a failed connect rejects and ends the whole run.
 */
async function namespaceChecks(label, path, options) {
  const socket = connect(path, { token: "abc" + path }, options);
  const [auth] = await once(socket, "auth");
  await check(label + path + " connects with an id", async () => assert.ok(socket.connected && socket.id.length > 0));
  await check(label + path + " auth echoes the CONNECT payload", async () => assert.deepEqual(auth, { token: "abc" + path }));
  for (const [kind, sent] of [["", args], [" binary", binaryArgs]]) {
    await check(label + path + kind + " message -> message-back", async () => {
      const back = once(socket, "message-back");
      socket.emit("message", ...sent);
      assert.deepEqual(await back, sent);
    });
    await check(label + path + kind + " message-with-ack", async () => {
      // emitWithAck resolves with the first argument only; the callback form sees them all.
      const reply = await new Promise((resolve, reject) =>
        socket.timeout(30000).emit("message-with-ack", ...sent, (err, ...got) => (err ? reject(err) : resolve(got))));
      assert.deepEqual(reply, sent);
    });
  }
  return socket;
}

(async () => {
  const main = await namespaceChecks("websocket ", "/");
  const custom = await namespaceChecks("websocket ", "/custom");

  // The official client's defaults: it opens with long-polling and upgrades to WebSocket.
  const polled = connect("/", { token: "p" }, {});
  let firstTransport = null;
  // Noted at open, because the upgrade may have replaced the polling transport by the time auth
  // arrives.
  polled.io.on("open", () => { firstTransport = polled.io.engine.transport.name; });
  const [polledAuth] = await once(polled, "auth");
  await check("default options start on polling", async () => {
    assert.deepEqual(polledAuth, { token: "p" });
    assert.equal(firstTransport, "polling");
  });
  await check("default options upgrade to websocket", async () => {
    // The upgrade may already be over, and its event won't come again, so the name is looked at
    // before waiting.
    if (polled.io.engine.transport.name !== "websocket") await new Promise((resolve) => polled.io.engine.once("upgrade", resolve));
    assert.equal(polled.io.engine.transport.name, "websocket");
  });
  await namespaceChecks("default ", "/custom", {});
  const pollingOnly = await namespaceChecks("polling-only ", "/", { transports: ["polling"] });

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
    // Pings of both connections add up in one counter, so two can come from one each.
    main.io.engine.on("ping", () => pings++);
    pollingOnly.io.engine.on("ping", () => pings++);
    // Two pings take about 0.6 s at a 300 ms interval; a busy machine may take longer, so wait for them.
    const until = Date.now() + 20000;
    while (pings < 2 && Date.now() < until) await new Promise((r) => setTimeout(r, 50));
    assert.ok(main.connected && pollingOnly.connected, "still connected");
    assert.ok(pings >= 2, "saw " + pings + " pings");
  });

  for (const transports of [["polling", "websocket"], ["polling"], ["websocket"]]) {
    await check("engine.io echo over " + transports.join("+"), async () => {
      const socket = new EngineSocket(url, { path: "/engine.io/", transports });
      await new Promise((resolve, reject) => { socket.once("open", resolve); socket.once("error", reject); });
      const got = [];
      // Listens before sending, and expects the text first and the bytes second.
      const done = new Promise((resolve) => socket.on("message", (m) => { got.push(m); if (got.length === 2) resolve(); }));
      socket.send("héllo");
      socket.send(Uint8Array.from([1, 2, 3, 4]));
      await done;
      assert.equal(got[0], "héllo");
      // Both sides become Buffers, as strict deepEqual also compares prototypes.
      assert.deepEqual(Buffer.from(got[1]), Buffer.from([1, 2, 3, 4]));
      socket.close();
    });
  }

  main.disconnect();
  custom.disconnect();
  polled.disconnect();
  pollingOnly.disconnect();
  clearTimeout(deadline);
  const failed = results.filter((r) => !r).length;
  console.log(`${results.length - failed} passed, ${failed} failed`);
  // Exits explicitly, so a handle still open can't keep the process alive, and the code tells the
  // caller whether a check failed.
  process.exit(failed === 0 ? 0 : 1);
})().catch((e) => { console.log("FAIL " + (e && e.stack || e)); process.exit(1); });
