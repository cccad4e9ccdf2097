// Object-storage peer for the shell's tests: answers the credential request and object PUTs like the
// service does, and checks every PUT's Authorization header with the service's own client library
// (ali-oss signUtils) for the same request. Usage: node oss-server.js ID SECRET TOKEN BUCKET
// Prints "PORT n", then one line per request:
//   "STS <mode>"   "PUT <key> sig=<ok|bad> token=<ok|bad> bytes=<n> sha256=<hex>"
// stdin commands (one JSON per line): {"cmd":"sts","mode":"ok|error|nofields|garbage|hang|500"}
//   {"cmd":"put","mode":"ok|fail"}
const http = require('http');
const crypto = require('crypto');
const readline = require('readline');
const signUtils = require('ali-oss/lib/common/signUtils');

const [id, secret, token, bucket] = process.argv.slice(2);
let stsMode = 'ok';
let putMode = 'ok';
const hanging = [];

function sts(res) {
  console.log(`STS ${stsMode}`);
  const creds = { securityToken: token, accessKeyId: id, accessKeySecret: secret, expiration: '2099-01-01T00:00:00Z' };
  switch (stsMode) {
    case 'ok': res.end('[' + JSON.stringify({ error: 0, error_msg: '', data: creds }) + ']'); break;
    case 'error': res.end('[' + JSON.stringify({ error: 3, error_msg: 'denied', data: null }) + ']'); break;
    case 'nofields': res.end('[' + JSON.stringify({ error: 0, data: {} }) + ']'); break;
    case 'garbage': res.end('<html>not json</html>'); break;
    case '500': res.statusCode = 500; res.end('boom'); break;
    case 'hang': hanging.push(res); break;
  }
}

const server = http.createServer((req, res) => {
  const chunks = [];
  req.on('data', c => chunks.push(c));
  req.on('end', () => {
    const url = new URL(req.url, 'http://x');
    if (req.method === 'GET' && url.pathname === '/Oss/sts') return sts(res);
    const prefix = `/${bucket}/`;
    if (req.method !== 'PUT' || !url.pathname.startsWith(prefix)) { res.statusCode = 404; return res.end(); }
    const key = decodeURIComponent(url.pathname.substring(prefix.length));
    const body = Buffer.concat(chunks);
    const canonical = signUtils.buildCanonicalString('PUT', `/${bucket}/${key}`, { headers: req.headers });
    const expected = signUtils.authorization(id, secret, canonical, 'utf-8');
    const sigOk = req.headers.authorization === expected;
    const tokenOk = req.headers['x-oss-security-token'] === token;
    const sha = crypto.createHash('sha256').update(body).digest('hex');
    console.log(`PUT ${key} sig=${sigOk ? 'ok' : 'bad'} token=${tokenOk ? 'ok' : 'bad'} bytes=${body.length} sha256=${sha}`);
    res.setHeader('x-oss-request-id', 'req-' + Date.now());
    if (!sigOk || !tokenOk || putMode === 'fail') {
      res.statusCode = 403;
      res.setHeader('Content-Type', 'application/xml');
      return res.end(`<?xml version="1.0" encoding="UTF-8"?><Error><Code>SignatureDoesNotMatch</Code><Message>The request signature we calculated does not match the signature you provided.</Message><RequestId>r1</RequestId><StringToSign>${canonical}</StringToSign></Error>`);
    }
    res.setHeader('ETag', '"' + crypto.createHash('md5').update(body).digest('hex').toUpperCase() + '"');
    res.setHeader('x-oss-version-id', 'v-' + sha.substring(0, 8));
    res.end();
  });
});

server.listen(0, '127.0.0.1', () => console.log(`PORT ${server.address().port}`));
readline.createInterface({ input: process.stdin }).on('line', line => {
  let c;
  try { c = JSON.parse(line); } catch (e) { console.log(`BAD ${line}`); return; }
  if (c.cmd === 'sts') stsMode = c.mode;
  if (c.cmd === 'put') putMode = c.mode;
  console.log(`OK ${c.cmd}`);
});
process.stdin.on('end', () => process.exit(0));
