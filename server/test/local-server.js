// A throwaway ranking server for these tests: run-local.sh with its verifiers running the stand-in
// for the game's --verify (tests/Shared/stand-in-verifier.js), and the players' side of the API.
// Without PostgreSQL, Node's packages or the like the tests are skipped, unless
// THARVEL_PARSE_TESTS=required (CI), where they fail.
'use strict';

const { spawn } = require('child_process');
const crypto = require('crypto');
const fs = require('fs');
const net = require('net');
const path = require('path');
const { BOARD_CLASS: BOARD } = require('../constants');

const SERVER = path.join(__dirname, '..');
const BUILD = 'test-build';
const STAND_IN = path.join(SERVER, '..', 'tests', 'Shared', 'stand-in-verifier.js');
const START_SECONDS = 120;

function freePort() {
  return new Promise((resolve, reject) => {
    const probe = net.createServer().listen(0, '127.0.0.1', () => {
      const { port } = probe.address();
      probe.close(() => resolve(port));
    });
    probe.on('error', reject);
  });
}

const canListen = port => new Promise(resolve => {
  const probe = net.createServer().once('error', () => resolve(false)).listen(port, '127.0.0.1', () => probe.close(() => resolve(true)));
});

// The first port that the system hands to outgoing connections: one of those may take a port probed
// free from that range before the server listens on it (the tests make hundreds of connections).
function firstEphemeralPort() {
  try {
    const low = Number(fs.readFileSync('/proc/sys/net/ipv4/ip_local_port_range', 'utf8').trim().split(/\s+/)[0]);
    if (Number.isInteger(low) && low > 20000) return low;
  } catch {
    // not Linux: its default range
  }
  return 32768;
}

/** count free ports in a row below the outgoing connections' range: a server's metrics port and its verifiers' after it. */
async function freePortsInARow(count) {
  const low = 10000;
  const high = firstEphemeralPort() - count;
  for (let tries = 0; tries < 100; tries++) {
    const first = low + crypto.randomInt(high - low);
    const ports = Array.from({ length: count }, (_, i) => first + i);
    if ((await Promise.all(ports.map(canListen))).every(Boolean)) return first;
  }
  throw new Error(`no ${count} free ports in a row below ${high}`);
}

const sleep = milliseconds => new Promise(resolve => setTimeout(resolve, milliseconds));

/**
 * Starts run-local.sh (2 server processes; `verifiers` workers, or none and no verification with
 * verify false; `environment` added to its own) and resolves when it is ready, or with
 * { unavailable } when it cannot start where the tests may be skipped.
 */
async function startServer({ verify = true, verifiers = 1, processes = 2, environment = {} } = {}) {
  const masterKey = crypto.randomBytes(24).toString('hex');
  const databasePassword = crypto.randomBytes(12).toString('hex');
  // The servers' metrics port, and one for each verifier after it (run-local.sh gives them so).
  const metricsPort = await freePortsInARow(1 + (verify ? verifiers : 0));
  const checks = verify ? ['--verifiers', String(verifiers)] : ['--no-verify'];
  const child = spawn('bash', [path.join(SERVER, 'run-local.sh'), '--stop-on-eof', '--processes', String(processes), ...checks], {
    cwd: SERVER,
    stdio: ['pipe', 'pipe', 'pipe'],
    // Its own process group, so that a stop that hangs can end all of it (else what is left holds
    // this process's pipes, and the test run never ends).
    detached: true,
    env: {
      ...process.env,
      RANKING_MASTER_KEY: masterKey,
      RANKING_DATABASE_PASSWORD: databasePassword,
      RANKING_METRICS_PORT: String(metricsPort),
      ...(verify ? { RANKING_BUILDS: JSON.stringify({ [BUILD]: `node ${STAND_IN} --verify` }) } : {}),
      ...environment,
    },
  });
  const log = [];
  child.stderr.setEncoding('utf8').on('data', chunk => log.push(...chunk.split('\n').filter(Boolean)));
  const lines = [];
  let waiting = null;
  let buffer = '';
  child.stdout.setEncoding('utf8').on('data', chunk => {
    buffer += chunk;
    let end;
    while ((end = buffer.indexOf('\n')) >= 0) {
      lines.push(buffer.slice(0, end));
      buffer = buffer.slice(end + 1);
      waiting?.();
    }
  });
  const exited = new Promise(resolve => child.on('exit', code => {
    waiting?.();
    resolve(code);
  }));
  let exitCode = null;
  exited.then(code => { exitCode = code; });

  async function nextLine() {
    const deadline = Date.now() + START_SECONDS * 1000;
    while (lines.length === 0) {
      if (exitCode !== null) throw new Error(`run-local.sh ended (exit code ${exitCode}): ${log.slice(-15).join('\n')}`);
      if (Date.now() > deadline) throw new Error(`run-local.sh did not answer within ${START_SECONDS} s`);
      await new Promise(resolve => {
        waiting = resolve;
        setTimeout(resolve, 1000);
      });
      waiting = null;
    }
    return lines.shift();
  }

  const settings = {};
  try {
    for (let line = await nextLine(); line !== 'READY'; line = await nextLine()) {
      const equals = line.indexOf('=');
      if (equals > 0) settings[line.slice(0, equals)] = line.slice(equals + 1);
    }
  } catch (error) {
    child.kill('SIGTERM');
    if (process.env.THARVEL_PARSE_TESTS === 'required') throw error;
    return { unavailable: `no local ranking server: ${error.message.split('\n')[0]}` };
  }

  const url = settings.THARVEL_RANKING_SERVERURL;
  const appId = settings.THARVEL_RANKING_APPLICATIONID;
  const database = new URL(settings.RANKING_DATABASE_URI);
  database.password = databasePassword;
  return {
    url,
    appId,
    masterKey,
    origin: new URL(url).origin,
    databaseURI: database.toString(),
    metricsPort,
    verifierMetricsPort: metricsPort + 1,
    log,
    /** The environment the admin tool runs in. */
    adminEnvironment: { ...process.env, RANKING_SERVER_URL: url, RANKING_APP_ID: appId, RANKING_MASTER_KEY: masterKey },
    /** One of run-local.sh's commands ("fill the board 40"), resolved when done. */
    async control(command) {
      child.stdin.write(command + '\n');
      const answer = await nextLine();
      if (answer !== `DONE ${command}`) throw new Error(`run-local.sh answered '${answer}' to '${command}'`);
    },
    async stop() {
      child.stdin.end();
      let late = false;
      const timer = setTimeout(() => {
        late = true;
        process.kill(-child.pid, 'SIGKILL');
      }, 20000);
      await exited;
      clearTimeout(timer);
      if (late) throw new Error(`run-local.sh did not stop within 20 s: ${log.slice(-15).join('\n')}`);
    },
  };
}

/** A request to the board's API; master: with the master key. Resolves with { status, body }. */
async function api(server, method, route, { body, session, master } = {}) {
  const headers = { 'X-Parse-Application-Id': server.appId, 'Content-Type': 'application/json' };
  if (session) headers['X-Parse-Session-Token'] = session;
  if (master) headers['X-Parse-Master-Key'] = server.masterKey;
  const response = await fetch(`${server.url}/${route}`, { method, headers, body: body === undefined ? undefined : JSON.stringify(body) });
  const text = await response.text();
  return { status: response.status, body: text ? JSON.parse(text) : null };
}

async function ok(server, method, route, options) {
  const answer = await api(server, method, route, options);
  if (answer.status !== 200 && answer.status !== 201) throw new Error(`${method} ${route}: HTTP ${answer.status} ${JSON.stringify(answer.body)}`);
  return answer.body;
}

/** A new player (an anonymous sign-up, as the game makes one per device): { id, session }. */
async function newPlayer(server) {
  const user = await ok(server, 'POST', 'users', { body: { authData: { anonymous: { id: crypto.randomUUID() } } } });
  return { id: user.objectId, session: user.sessionToken };
}

/** The stand-in's replay of a run that a verifier finds scoring `score`. */
function replayOf(score, frames = 600) {
  return Buffer.from(JSON.stringify({ exit: 0, ok: true, mode: 'Endless', score, frames, reason: null })).toString('base64');
}

/**
 * The player sends a run as the game does: a ticket, then the record (created, or updated when
 * recordId is given) with its replay. Resolves with the record's id.
 */
async function sendRun(server, player, { name, score, frames = 6, recordId, replay = replayOf(score, frames) }) {
  const { result: ticket } = await ok(server, 'POST', 'functions/runTicket', { session: player.session, body: {} });
  const fields = { name, hiscore: score, replay, build: BUILD, ticket: ticket.ticket };
  if (recordId) {
    await ok(server, 'PUT', `classes/${BOARD}/${recordId}`, { session: player.session, body: fields });
    return recordId;
  }
  return (await ok(server, 'POST', `classes/${BOARD}`, { session: player.session, body: fields })).objectId;
}

/** Waits until the record's state is one of `states`; resolves with the record (master's view). */
async function waitForState(server, id, states = ['verified', 'rejected', 'unchecked']) {
  const deadline = Date.now() + 20000;
  for (;;) {
    const record = await ok(server, 'GET', `classes/${BOARD}/${id}`, { master: true });
    if (states.includes(record.state)) return record;
    if (Date.now() > deadline) throw new Error(`record ${id} is still ${record.state}`);
    await sleep(100);
  }
}

/** The board's top 30 as the game asks for it. */
async function top30(server) {
  return (await ok(server, 'GET', `classes/${BOARD}?limit=30&order=-hiscore,createdAt&keys=name,hiscore,frames,updatedAt`)).results;
}

module.exports = { startServer, api, ok, newPlayer, sendRun, waitForState, top30, replayOf, freePort, sleep, BOARD, SERVER };
