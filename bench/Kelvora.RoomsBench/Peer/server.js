// The peer's relay: rooms of two, each message a member sends goes to the other, as our room server relays them.
const { Server, Room } = require('@colyseus/core');
const { WebSocketTransport } = require('@colyseus/ws-transport');

class Relay extends Room {
  onCreate() {
    this.maxClients = 2;
    this.onMessage('call', (client, message) => this.broadcast('call', message, { except: client }));
    this.onMessage('state', (client, message) => this.broadcast('state', message, { except: client }));
  }
}

const port = Number(process.argv[2]);
const server = new Server({ transport: new WebSocketTransport(), greet: false });
server.define('relay', Relay);
server.listen(port, '127.0.0.1').then(() => console.log(`port ${port}`));
// Ends with its input, as the bench's own server process does.
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
