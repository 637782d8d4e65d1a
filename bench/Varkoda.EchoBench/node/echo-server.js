// Echo server on the official Socket.IO, the same behaviour as `Varkoda.EchoBench serve`.
const { Server } = require("socket.io");
const port = Number(process.argv[2] || 4200);
const io = new Server(port, { transports: ["websocket"], pingInterval: 25000, pingTimeout: 20000 });
io.on("connection", (socket) => socket.on("echo", (...args) => socket.emit("echo", ...args)));
console.log("echo server pid " + process.pid);
