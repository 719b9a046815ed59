// The settings of the server, its verifiers, the admin tool and cluster.js, read from an
// environment: what each refuses (and says), and what it makes of what it accepts.
'use strict';

const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
const { SettingError, serverSettings, verifierSettings, adminSettings, clusterSettings } = require('../settings');

const KEY = '0123456789abcdef0123456789abcdef0123';
const server = {
  RANKING_DATABASE_URI: 'postgres://tharvel:secret@127.0.0.1:5432/tharvel',
  RANKING_APP_ID: 'tharvel',
  RANKING_MASTER_KEY: KEY,
  RANKING_PUBLIC_URL: 'http://127.0.0.1:1337/parse',
  RANKING_PORT: '1337',
};
const verifier = { RANKING_DATABASE_URI: server.RANKING_DATABASE_URI, RANKING_BUILDS: '{"1.0+ab": "/opt/tharvel/tharvel --verify"}' };

// The message of read's refusal of the environment with changes (undefined removes a variable), or null.
function refusal(read, env, changes) {
  const changed = { ...env, ...changes };
  for (const [name, value] of Object.entries(changes)) if (value === undefined) delete changed[name];
  try {
    read(changed);
  } catch (error) {
    assert.ok(error instanceof SettingError, `not a SettingError: ${error.stack}`);
    return error.message;
  }
  return null;
}

describe('serverSettings', () => {
  const notSet = name => `${name} is not set; the ranking server does not start without it (see server/README.md).`;
  const proxy = `The server listens on 127.0.0.1 (this computer) but players reach it at ranking.example.org: a reverse proxy on this computer stands in front, and without RANKING_TRUST_PROXY every request would seem to come from 127.0.0.1, the operator's address. Set RANKING_TRUST_PROXY=loopback (the proxy's address) so that the players' addresses are read from X-Forwarded-For.`;
  const weakKey = 'RANKING_MASTER_KEY must be a random secret of at least 32 characters, different from the application id.';
  const cases = [
    ...['RANKING_DATABASE_URI', 'RANKING_APP_ID', 'RANKING_MASTER_KEY', 'RANKING_PUBLIC_URL', 'RANKING_PORT'].map(name => [{ [name]: undefined }, notSet(name)]),
    [{ RANKING_DATABASE_URI: '' }, notSet('RANKING_DATABASE_URI')],
    // The first setting wrong is the one named.
    [{ RANKING_APP_ID: undefined, RANKING_MASTER_KEY: 'short' }, notSet('RANKING_APP_ID')],
    [{ RANKING_PORT: 'http' }, 'RANKING_PORT is \'http\'; it must be a positive whole number.'],
    [{ RANKING_PORT: '0' }, 'RANKING_PORT is \'0\'; it must be a positive whole number.'],
    [{ RANKING_WRITES_PER_MINUTE: '2.5' }, 'RANKING_WRITES_PER_MINUTE is \'2.5\'; it must be a positive whole number.'],
    [{ RANKING_TICKETS_PER_HOUR: '-1' }, 'RANKING_TICKETS_PER_HOUR is \'-1\'; it must be a positive whole number.'],
    [{ RANKING_MASTER_KEY_IPS: 'everyone' }, 'RANKING_MASTER_KEY_IPS holds \'everyone\', which is not an address or a subnet.'],
    [{ RANKING_MASTER_KEY_IPS: '10.0.0.7, 10.0.0.0/x' }, 'RANKING_MASTER_KEY_IPS holds \'10.0.0.0/x\', which is not an address or a subnet.'],
    [{ RANKING_METRICS_PORT: '70000' }, 'RANKING_METRICS_PORT is \'70000\'; it must be a port number.'],
    [{ RANKING_BUILDS: '["1.0"]' }, 'RANKING_BUILDS must be a JSON object from build ids to verifier commands'],
    [{ RANKING_BUILDS: '{"1.0": " "}' }, 'RANKING_BUILDS: build 1.0 has no verifier command'],
    [{ RANKING_MASTER_KEY: 'short' }, weakKey],
    [{ RANKING_APP_ID: KEY }, weakKey],
    [{ RANKING_PUBLIC_URL: 'ranking.example.org' }, 'RANKING_PUBLIC_URL is \'ranking.example.org\'; it must be an address such as https://ranking.example.org/parse.'],
    [{ RANKING_PUBLIC_URL: 'https://ranking.example.org/parse' }, proxy],
    [{ RANKING_PUBLIC_URL: 'https://ranking.example.org/parse', RANKING_HOST: 'localhost' }, proxy.replace('on 127.0.0.1 (', 'on localhost (')],
    [{ RANKING_PUBLIC_URL: 'https://ranking.example.org/parse', RANKING_TRUST_PROXY: 'loopback' }, null],
    [{ RANKING_PUBLIC_URL: 'https://ranking.example.org/parse', RANKING_HOST: '10.0.0.5' }, null],
    [{ RANKING_TICKET_EXPIRY_SECONDS: '0' }, 'RANKING_TICKET_EXPIRY_SECONDS is \'0\'; it must be a number of seconds above 0.'],
    [{ RANKING_TICKET_EXPIRY_SECONDS: 'soon' }, 'RANKING_TICKET_EXPIRY_SECONDS is \'soon\'; it must be a number of seconds above 0.'],
    [{ RANKING_VERIFY_EXPIRE_SECONDS: '0.5' }, 'RANKING_VERIFY_EXPIRE_SECONDS is \'0.5\'; it must be a number of seconds from 1.'],
    [{ RANKING_VERIFY_EXPIRE_SECONDS: '1' }, null],
  ];
  for (const [changes, message] of cases) {
    it(`${JSON.stringify(changes)}: ${message ?? 'accepted'}`, () => assert.equal(refusal(serverSettings, server, changes), message));
  }

  it('fills in the defaults', () => {
    const settings = serverSettings(server);
    assert.equal(settings.host, '127.0.0.1');
    assert.equal(settings.ownURL, 'http://127.0.0.1:1337');
    assert.deepEqual(settings.limits, { writesPerMinute: 20, signUpsPerHour: 20, readsPerMinute: 120, replaysPerMinute: 20, ticketsPerHour: 60 });
    assert.deepEqual(settings.operators, ['127.0.0.1', '::1']);
    assert.equal(settings.trustProxy, '');
    assert.equal(settings.redisUrl, '');
    assert.equal(settings.metrics, null);
    assert.equal(settings.builds, null);
    assert.equal(settings.ticketExpirySeconds, 120);
    assert.equal(settings.verifyExpireSeconds, 60);
    assert.equal(settings.logLevel, 'info');
    assert.equal(settings.logsFolder, null);
  });

  it('reads what is set', () => {
    const settings = serverSettings({
      ...server, RANKING_HOST: '::', RANKING_MASTER_KEY_IPS: ' 10.0.0.7 ,192.168.1.0/24,', RANKING_METRICS_PORT: '9464', RANKING_METRICS_HOST: '0.0.0.0',
      RANKING_BUILDS: '{"1.0+ab": " /opt/tharvel/tharvel  --verify "}', RANKING_READS_PER_MINUTE: '300', RANKING_TICKET_EXPIRY_SECONDS: '1.5',
    });
    assert.equal(settings.ownURL, 'http://127.0.0.1:1337');
    assert.deepEqual(settings.operators, ['127.0.0.1', '::1', '10.0.0.7', '192.168.1.0/24']);
    assert.deepEqual(settings.metrics, { port: 9464, host: '0.0.0.0' });
    assert.deepEqual([...settings.builds], [['1.0+ab', ['/opt/tharvel/tharvel', '--verify']]]);
    assert.equal(settings.limits.readsPerMinute, 300);
    assert.equal(settings.ticketExpirySeconds, 1.5);
    assert.equal(serverSettings({ ...server, RANKING_HOST: '::1' }).ownURL, 'http://[::1]:1337');
  });
});

describe('verifierSettings', () => {
  const cases = [
    [{ RANKING_DATABASE_URI: undefined }, 'RANKING_DATABASE_URI is not set; the verifier does not start without it (see server/README.md).'],
    [{ RANKING_BUILDS: undefined }, 'RANKING_BUILDS is not set; the verifier does not start without it (see server/README.md).'],
    [{ RANKING_BUILDS: 'tharvel --verify' }, 'RANKING_BUILDS must be a JSON object from build ids to verifier commands'],
    [{ RANKING_VERIFIER_PROCESSES: 'two' }, 'RANKING_VERIFIER_PROCESSES is \'two\'; it must be a positive whole number.'],
    [{ RANKING_VERIFY_TIMEOUT_SECONDS: '0' }, 'RANKING_VERIFY_TIMEOUT_SECONDS is \'0\'; it must be a number of seconds above 0.'],
    [{ RANKING_NETWORK_ALLOWANCE_SECONDS: '-1' }, 'RANKING_NETWORK_ALLOWANCE_SECONDS is \'-1\'; it must be a number of seconds from 0.'],
    [{ RANKING_METRICS_PORT: 'x' }, 'RANKING_METRICS_PORT is \'x\'; it must be a port number.'],
    [{ RANKING_NETWORK_ALLOWANCE_SECONDS: '0', RANKING_VERIFY_TIMEOUT_SECONDS: '0.5' }, null],
  ];
  for (const [changes, message] of cases) {
    it(`${JSON.stringify(changes)}: ${message ?? 'accepted'}`, () => assert.equal(refusal(verifierSettings, verifier, changes), message));
  }

  it('fills in the defaults', () => {
    const settings = verifierSettings(verifier);
    assert.deepEqual([...settings.builds.keys()], ['1.0+ab']);
    assert.equal(settings.processes, 2);
    assert.equal(settings.timeoutSeconds, 5);
    assert.equal(settings.networkSeconds, 10);
    assert.equal(settings.verifyExpireSeconds, 60);
    assert.equal(settings.holdFolder, '');
    assert.equal(settings.metrics, null);
  });
});

describe('adminSettings and clusterSettings', () => {
  it('name every missing variable of the admin tool', () => {
    assert.equal(refusal(adminSettings, {}, {}), 'RANKING_SERVER_URL, RANKING_APP_ID, RANKING_MASTER_KEY not set: the server\'s address, its application id and its master key');
    assert.equal(refusal(adminSettings, { RANKING_SERVER_URL: 'http://127.0.0.1:1337/parse', RANKING_MASTER_KEY: KEY }, {}),
      'RANKING_APP_ID not set: the server\'s address, its application id and its master key');
    assert.deepEqual(adminSettings({ RANKING_SERVER_URL: 'http://127.0.0.1:1337/parse/', RANKING_APP_ID: 'tharvel', RANKING_MASTER_KEY: KEY }),
      { url: 'http://127.0.0.1:1337/parse', appId: 'tharvel', masterKey: KEY });
  });

  it('take a count of processes from 1', () => {
    for (const argv of [[], ['0'], ['two'], ['1.5']]) assert.equal(refusal(env => clusterSettings(argv, env), {}, {}), 'usage: node cluster.js PROCESSES');
    assert.deepEqual(clusterSettings(['2'], { RANKING_READY_FILE: '/tmp/ready' }), { count: 2, metrics: null, readyFile: '/tmp/ready', logLevel: 'info' });
  });
});
