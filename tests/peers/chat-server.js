// Socket.IO chat peer for the shell's tests: listens on 127.0.0.1 (port from argv[2], 0 = any free
// one), prints "PORT <n>", then takes one JSON command per stdin line and reports what clients send.
//   {"cmd":"emit","event":"new_msg","args":[...]}   to every connected client
//   {"cmd":"burst","count":N,"template":{...}}       N new_msg records with "position" 0..N-1
//   {"cmd":"kick"}                                    disconnect every client (server side)
//   {"cmd":"drop"}                                    close every client's transport (a lost connection)
//   {"cmd":"quit"}                                    stop the process
// Output lines: "PORT n", "CONNECT id eio", "DISCONNECT id", "RECV <event> <json args>", "OK <cmd>".
const http = require('http');
const readline = require('readline');
const { Server } = require('socket.io');

const port = Number(process.argv[2] || 0);
const httpServer = http.createServer();
const io = new Server(httpServer, { allowEIO3: true, transports: ['websocket'], maxHttpBufferSize: 1e8 });

io.on('connection', socket => {
  console.log(`CONNECT ${socket.id} ${socket.conn.protocol}`);
  socket.onAny((event, ...args) => console.log(`RECV ${event} ${JSON.stringify(args)}`));
  socket.on('disconnect', () => console.log(`DISCONNECT ${socket.id}`));
});

httpServer.listen(port, '127.0.0.1', () => console.log(`PORT ${httpServer.address().port}`));

readline.createInterface({ input: process.stdin }).on('line', line => {
  let c;
  try { c = JSON.parse(line); } catch (e) { console.log(`BAD ${line}`); return; }
  switch (c.cmd) {
    case 'emit': io.emit(c.event, ...(c.args || [])); break;
    case 'burst':
      for (let i = 0; i < c.count; i++) io.emit('new_msg', Object.assign({}, c.template || {}, { position: i }));
      break;
    case 'kick': io.disconnectSockets(true); break;
    case 'drop': for (const [, s] of io.of('/').sockets) s.conn.close(); break;
    case 'quit': console.log('OK quit'); io.close(); process.exit(0);
  }
  console.log(`OK ${c.cmd}`);
});
process.stdin.on('end', () => process.exit(0));
