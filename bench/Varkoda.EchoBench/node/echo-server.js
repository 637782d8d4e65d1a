// Echo server on the official Socket.IO, the same behaviour as `Varkoda.EchoBench serve`.
// Run with --expose-gc so /debug/memory?gc=1 can collect before a memory reading, as ours does.
const http = require("http");
const { Server } = require("socket.io");
const port = Number(process.argv[2] || 4200);
const httpServer = http.createServer((req, res) => {
  if (req.url.startsWith("/debug/memory")) {
    if (req.url.includes("gc=1") && global.gc) {
      global.gc();
    }
    const m = process.memoryUsage();
    res.setHeader("content-type", "application/json");
    res.end(JSON.stringify({ rss: m.rss, heap: m.heapUsed, external: m.external }));
    return;
  }
  res.statusCode = 404;
  res.end();
});
const io = new Server(httpServer, { transports: ["websocket"], pingInterval: 25000, pingTimeout: 20000 });
io.on("connection", (socket) => socket.on("echo", (...args) => socket.emit("echo", ...args)));
httpServer.listen(port, "127.0.0.1");
console.log("echo server pid " + process.pid);
