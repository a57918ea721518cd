// Load on the peer: PAIRS rooms of two SDK clients, each sending 50 calls and 20 stream states a second (the load of
// our bench). The first PROBES rooms time their calls; between "measure" and "stop" on stdin the latencies are kept,
// then written as the bench's histogram ("probe bucket:count ..." in 10-microsecond buckets) with the messages seen.
const { Client } = require('colyseus.js');
const [port, pairs, probes] = process.argv.slice(2).map(Number);
const client = new Client(`ws://127.0.0.1:${port}`);
const CALL_MS = 20, STATE_MS = 50;
let measuring = false, relayed = 0, disconnects = 0;
const latencies = new Map();

function play(room, probe) {
  room.onMessage('call', (message) => {
    if (!measuring) return;
    relayed++;
    if (probe) {
      const ms = Number(process.hrtime.bigint() - BigInt(message[2])) / 1e6;
      const bucket = Math.floor(ms * 100);
      latencies.set(bucket, (latencies.get(bucket) || 0) + 1);
    }
  });
  room.onMessage('state', () => { if (measuring) relayed++; });
  room.onLeave((code) => { if (code !== 1000 && code !== 4000) disconnects++; });
  const x = Math.random() * 10;
  setTimeout(() => {
    setInterval(() => room.send('call', [7, 'RPC_moveLeft', process.hrtime.bigint().toString()]), CALL_MS);
    setInterval(() => room.send('state', [7, x, 0.5, 0, 0, 0, 0, 1]), STATE_MS);
  }, Math.random() * CALL_MS);
}

async function main() {
  const rooms = [];
  for (let i = 0; i < pairs; i++) {
    const a = await client.create('relay');
    const b = await client.joinById(a.roomId);
    rooms.push(a, b);
    play(a, i < probes);
    play(b, i < probes);
  }
  console.log(`ready ${pairs}`);
  let input = '';
  process.stdin.on('data', (chunk) => {
    input += chunk;
    let at;
    while ((at = input.indexOf('\n')) >= 0) {
      const line = input.slice(0, at).trim();
      input = input.slice(at + 1);
      if (line === 'measure') { measuring = true; relayed = 0; latencies.clear(); }
      if (line === 'stop') {
        measuring = false;
        console.log(`relayed ${relayed}`);
        console.log(`playing ${pairs} disconnects ${disconnects}`);
        console.log('probe ' + [...latencies.entries()].sort((p, q) => p[0] - q[0]).map(([b, n]) => `${b}:${n}`).join(' '));
        console.log('done');
        process.exit(0);
      }
    }
  });
}
main().catch((e) => { console.error(e); process.exit(1); });
