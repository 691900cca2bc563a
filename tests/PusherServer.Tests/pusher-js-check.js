// Drives our Pusher-protocol server with the real pusher-js client and the pusher server library.
// Prints one "PASS name" or "FAIL name detail" line per check, then "DONE".
const Pusher = require('pusher-js');
const PusherRest = require('pusher');

const env = process.env;
const port = Number(env.PUSHER_PORT);
const uid = env.USER_ID;
const privateChannel = 'private-notifier.' + uid;
/**
 * Checks still waiting for a verdict; a name leaves the set on its first report.
 */
const pending = new Set(['connected', 'public', 'private', 'trigger', 'refused']);
let finished = false;

/**
 * Records the first verdict for a name and ignores later ones. A failure ends the run at once, as
 * does the last pass: if private fails after connected and public passed, trigger and refused are
 * printed as not reached.
 */
function report(name, ok, detail) {
  if (!pending.has(name)) return;
  pending.delete(name);
  console.log((ok ? 'PASS ' : 'FAIL ') + name + (detail ? ' ' + detail : ''));
  if (!ok || pending.size === 0) finish();
}

function finish() {
  if (finished) return;
  finished = true;
  for (const name of pending) console.log('FAIL ' + name + ' not reached');
  console.log('DONE');
  try { client.disconnect(); } catch (e) { }
  // The short delay gives the disconnect and the output time to go out before the process exits.
  setTimeout(() => process.exit(0), 50);
}

// Ends a stalled run after 15 seconds, so the output still names the checks that were not reached.
setTimeout(() => finish(), 15000);

const client = new Pusher(env.PUSHER_KEY, {
  cluster: 'local',
  wsHost: '127.0.0.1',
  wsPort: port,
  forceTLS: false,
  enabledTransports: ['ws'],
  disableStats: true,
  channelAuthorization: {
    customHandler: ({ socketId, channelName }, callback) => {
      // This channel gets an auth string made here, without asking the stub, so the refusal has to
      // come from the server.
      if (channelName === 'private-wrong') {
        callback(null, { auth: env.PUSHER_KEY + ':' + '0'.repeat(64) });
        return;
      }
      fetch(env.STUB_URL + 'api/broadcasting/auth', {
        method: 'POST',
        headers: { 'Authorization': 'Bearer ' + env.BEARER_TOKEN, 'Content-Type': 'application/json', 'Accept': 'application/json' },
        body: JSON.stringify({ socket_id: socketId, channel_name: channelName }),
      }).then(r => r.json().then(body => {
        // The throw lands in the catch below, which hands the error to pusher-js as a failed
        // authorization.
        if (r.status !== 200) throw new Error('auth answered ' + r.status);
        callback(null, body.data);
      })).catch(e => callback(e, null));
    },
  },
});

client.connection.bind('connected', () => {
  const id = client.connection.socket_id;
  report('connected', /^\d+\.\d+$/.test(id || ''), 'socket_id=' + id);
  const pub = client.subscribe('public');
  pub.bind('pusher:subscription_succeeded', () => {
    report('public', true);
    const priv = client.subscribe(privateChannel);
    priv.bind('pusher:subscription_error', e => report('private', false, JSON.stringify(e)));
    priv.bind('pusher:subscription_succeeded', () => {
      report('private', true);
      // Bound before the trigger is sent, so the event cannot arrive without a handler.
      priv.bind('test-event', data => {
        report('trigger', data && data.hello === 'world', JSON.stringify(data));
        const wrong = client.subscribe('private-wrong');
        wrong.bind('pusher:subscription_succeeded', () => report('refused', false, 'subscribed with a wrong signature'));
        // The server's error is reported with its code, giving for example the line PASS refused
        // code=4009.
        client.bind('pusher:error', e => report('refused', true, 'code=' + (e && e.code)));
      });
      const rest = new PusherRest({ appId: env.PUSHER_APP_ID, key: env.PUSHER_KEY, secret: env.PUSHER_SECRET, host: '127.0.0.1', port: String(port), useTLS: false });
      rest.trigger(privateChannel, 'test-event', { hello: 'world' })
        .catch(e => report('trigger', false, 'trigger failed: ' + (e.status || '') + ' ' + (e.body || e.message)));
    });
  });
});
client.connection.bind('failed', () => report('connected', false, 'connection failed'));
