// Usage: node match.js http://127.0.0.1:PORT TOKEN_A TOKEN_B
// Two players on the official client with its default options (long-polling, then the upgrade to WebSocket)
// sit at a two-seat money table and play it to its end. Prints "READY <room>" once both are seated and upgraded,
// waits for "GO" on stdin (the test arranges the board), then plays; prints "END <ranks>" or "FAIL ...".
const { io } = require("socket.io-client");
const readline = require("node:readline");

const [url, tokenA, tokenB] = process.argv.slice(2);
const deadline = setTimeout(() => fail("overall time-out at " + stage), 60000);
let stage = "start";

function fail(why) {
  console.log("FAIL " + why);
  process.exit(1);
}

// Every event kept by name, so none is missed between two awaits.
function player(token) {
  const socket = io(url, { reconnection: false, forceNew: true });
  const queues = new Map();
  const waiters = new Map();
  socket.onAny((name, payload) => {
    const w = waiters.get(name);
    if (w && w.length) w.shift()(payload);
    else (queues.get(name) ?? queues.set(name, []).get(name)).push(payload);
  });
  const p = {
    socket,
    token,
    firstTransport: null,
    next(name) {
      const q = queues.get(name);
      if (q && q.length) return Promise.resolve(q.shift());
      return new Promise((resolve) => (waiters.get(name) ?? waiters.set(name, []).get(name)).push(resolve));
    },
    ask(name, payload) {
      return new Promise((resolve, reject) =>
        socket.timeout(15000).emit(name, payload, (err, reply) => (err ? reject(err) : resolve(reply))));
    },
  };
  socket.io.on("open", () => { p.firstTransport = socket.io.engine.transport.name; });
  p.connected = new Promise((resolve, reject) => { socket.once("connect", resolve); socket.once("connect_error", reject); });
  return p;
}

function upgraded(p) {
  if (p.socket.io.engine.transport.name === "websocket") return Promise.resolve();
  return new Promise((resolve) => p.socket.io.engine.once("upgrade", resolve));
}

(async () => {
  const a = player(tokenA);
  const b = player(tokenB);
  for (const p of [a, b]) {
    stage = "connect";
    await p.connected;
    if (p.firstTransport !== "polling") fail("did not start on polling: " + p.firstTransport);
    stage = "join";
    const joined = await p.ask("join", { token: p.token });
    if (joined.status !== 1) fail("join: " + JSON.stringify(joined));
  }

  stage = "seat";
  const seatA = await a.ask("joinPublicTabel", { token: tokenA, no_of_players: "2", room_fee: "20" });
  if (seatA.status !== 1) fail("seat A: " + JSON.stringify(seatA));
  const room = seatA.table.room;
  const seatB = await b.ask("joinPublicTabel", { token: tokenB, no_of_players: "2", room_fee: "20" });
  if (seatB.status !== 1 || seatB.table.room !== room) fail("seat B: " + JSON.stringify(seatB));
  stage = "startGame";
  for (const p of [a, b]) {
    const start = await p.next("startGame");
    if (start.room !== room || start.position !== 0) fail("startGame: " + JSON.stringify(start));
  }

  stage = "upgrade";
  await Promise.all([upgraded(a), upgraded(b)]);
  console.log("READY " + room);
  const lines = readline.createInterface({ input: process.stdin });
  await new Promise((resolve) => lines.once("line", resolve));

  // Seat 0 rolls and brings its last token home.
  stage = "roll";
  const roll = await a.ask("dice_rolled", { room, pending_dices: "[]" });
  if (roll.status !== 1) fail("roll: " + JSON.stringify(roll));
  stage = "seen";
  const seen = await b.next("dice_rolled");
  stage = "move";
  const dice = String(roll.dice);
  const move = await a.ask("move_made", { room, player_index: "0", token_index: "0", dice_value: dice, pending_dices: "[" + dice + "]" });
  if (move.status !== 1) fail("move: " + JSON.stringify(move));
  stage = "end";
  const [endA, endB] = await Promise.all([a.next("end_game"), b.next("end_game")]);
  const ranks = (e) => e.game_data.map((d) => d.player_index + ":" + d.rank + ":" + d.amount).sort().join(",");
  if (ranks(endA) !== ranks(endB)) fail("the two ends differ");
  stage = "wallet";
  let wallet;
  do wallet = await a.next("wallet_update"); while (Number(wallet.win_wallet) === 0); // the first ones are the fee's
  console.log("END " + ranks(endA) + " seen=" + seen.dice_value + " win_wallet=" + wallet.win_wallet +
    " transports=" + a.socket.io.engine.transport.name + "," + b.socket.io.engine.transport.name);
  clearTimeout(deadline);
  a.socket.disconnect();
  b.socket.disconnect();
  process.exit(0);
})().catch((e) => fail(e && e.stack || e));
