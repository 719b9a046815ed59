// The settings of each of the server's programs, read from an environment (process.env) and
// checked before anything starts. Each reader returns the settings or throws a SettingError that
// says which one is wrong; the programs exit on it (settingsOrExit). See README.md for each variable.
'use strict';

const net = require('net');
const { acceptedBuilds } = require('./builds');
const { TICKET_EXPIRY_SECONDS } = require('./constants');
const { LineLogger } = require('./log');

/** A setting that is missing or wrong: its message says which and why. */
class SettingError extends Error {}

/** Reads one environment's variables for a program (its name for the "does not start" message). */
function reader(env, program) {
  const text = name => env[name] || '';

  function required(name) {
    const value = text(name);
    if (!value) throw new SettingError(`${name} is not set; ${program} does not start without it (see server/README.md).`);
    return value;
  }

  // A positive whole number; without a fallback the variable is required.
  function wholeNumber(name, fallback) {
    const given = fallback === undefined ? required(name) : text(name);
    if (!given) return fallback;
    const value = Number(given);
    if (!Number.isInteger(value) || value <= 0) throw new SettingError(`${name} is '${given}'; it must be a positive whole number.`);
    return value;
  }

  // A number of seconds above a bound ({ above: 0 }) or from one ({ from: 1 }).
  function seconds(name, fallback, { above, from }) {
    const given = text(name);
    if (!given) return fallback;
    const value = Number(given);
    if (!Number.isFinite(value) || (above !== undefined ? value <= above : value < from)) {
      throw new SettingError(`${name} is '${given}'; it must be a number of seconds ${above !== undefined ? `above ${above}` : `from ${from}`}.`);
    }
    return value;
  }

  // The builds the board ranks, or null when RANKING_BUILDS is not set.
  function builds() {
    if (!text('RANKING_BUILDS')) return null;
    try {
      return acceptedBuilds(text('RANKING_BUILDS'));
    } catch (error) {
      throw new SettingError(error.message, { cause: error });
    }
  }

  /** Where metrics are served: RANKING_METRICS_PORT (unset: nowhere) on RANKING_METRICS_HOST. */
  function metricsAddress() {
    const given = text('RANKING_METRICS_PORT');
    if (!given) return null;
    const port = Number(given);
    if (!Number.isInteger(port) || port <= 0 || port > 65535) throw new SettingError(`RANKING_METRICS_PORT is '${given}'; it must be a port number.`);
    return { port, host: text('RANKING_METRICS_HOST') || '127.0.0.1' };
  }

  // A job still running after this long has lost its worker (servers queue with it, workers expire by it).
  const verifyExpireSeconds = () => seconds('RANKING_VERIFY_EXPIRE_SECONDS', 60, { from: 1 });

  // error, warn, info or verbose (log.js).
  const logLevel = () => text('RANKING_LOG_LEVEL') || 'info';

  return { text, required, wholeNumber, seconds, builds, metricsAddress, verifyExpireSeconds, logLevel };
}

function isLoopback(host) {
  const bare = host.replace(/^\[|\]$/g, '');
  if (bare === 'localhost') return true;
  if (net.isIPv4(bare)) return bare.startsWith('127.');
  return bare === '::1';
}

// Where the server reaches itself: loopback when it listens on every address.
function ownAddress(listening) {
  if (listening === '0.0.0.0' || listening === '::') return '127.0.0.1';
  return listening.includes(':') ? `[${listening}]` : listening;
}

/** A server process's settings (index.js), checked in the order that its refusals name them. */
function serverSettings(env) {
  const read = reader(env, 'the ranking server');
  const databaseURI = read.required('RANKING_DATABASE_URI');
  const appId = read.required('RANKING_APP_ID');
  const masterKey = read.required('RANKING_MASTER_KEY');
  const publicServerURL = read.required('RANKING_PUBLIC_URL');
  const port = read.wholeNumber('RANKING_PORT');
  // Loopback unless asked otherwise: in production a TLS reverse proxy stands in front.
  const host = read.text('RANKING_HOST') || '127.0.0.1';
  const trustProxy = read.text('RANKING_TRUST_PROXY');
  const limits = {
    writesPerMinute: read.wholeNumber('RANKING_WRITES_PER_MINUTE', 20),
    signUpsPerHour: read.wholeNumber('RANKING_SIGNUPS_PER_HOUR', 20),
    readsPerMinute: read.wholeNumber('RANKING_READS_PER_MINUTE', 120),
    replaysPerMinute: read.wholeNumber('RANKING_REPLAYS_PER_MINUTE', 20),
    ticketsPerHour: read.wholeNumber('RANKING_TICKETS_PER_HOUR', 60),
  };
  // Where else the operator's key works (verifier workers need none: they mark records in the database).
  const operators = ['127.0.0.1', '::1', ...read.text('RANKING_MASTER_KEY_IPS').split(',').map(a => a.trim()).filter(Boolean)];
  for (const entry of operators) {
    const [address, bits] = entry.split('/');
    if (!net.isIP(address) || (bits !== undefined && !/^\d{1,3}$/.test(bits))) {
      throw new SettingError(`RANKING_MASTER_KEY_IPS holds '${entry}', which is not an address or a subnet.`);
    }
  }
  const metrics = read.metricsAddress();
  const builds = read.builds();
  if (masterKey.length < 32 || masterKey === appId) {
    throw new SettingError('RANKING_MASTER_KEY must be a random secret of at least 32 characters, different from the application id.');
  }
  let publicHost;
  try {
    publicHost = new URL(publicServerURL).hostname;
  } catch {
    throw new SettingError(`RANKING_PUBLIC_URL is '${publicServerURL}'; it must be an address such as https://ranking.example.org/parse.`);
  }
  // Behind a proxy on this computer every request arrives from loopback: unless the server reads the
  // players' addresses from the proxy's header, each of them would pass as the operator (master key,
  // no rate limits).
  if (isLoopback(host) && !isLoopback(publicHost) && !trustProxy) {
    throw new SettingError(`The server listens on ${host} (this computer) but players reach it at ${publicHost}: a reverse proxy on this computer ` +
      'stands in front, and without RANKING_TRUST_PROXY every request would seem to come from 127.0.0.1, the operator\'s address. ' +
      'Set RANKING_TRUST_PROXY=loopback (the proxy\'s address) so that the players\' addresses are read from X-Forwarded-For.');
  }
  return {
    databaseURI,
    appId,
    masterKey,
    publicServerURL,
    port,
    host,
    // The server's own calls stay on this computer; players use the public address.
    ownURL: `http://${ownAddress(host)}:${port}`,
    trustProxy,
    redisUrl: read.text('RANKING_REDIS_URL'),
    limits,
    operators,
    metrics,
    builds,
    // A run must start this soon after its ticket is issued.
    ticketExpirySeconds: read.seconds('RANKING_TICKET_EXPIRY_SECONDS', TICKET_EXPIRY_SECONDS, { above: 0 }),
    verifyExpireSeconds: read.verifyExpireSeconds(),
    logLevel: read.logLevel(),
    // Logs go to standard output for the service manager; RANKING_LOGS_FOLDER adds daily files.
    logsFolder: read.text('RANKING_LOGS_FOLDER') || null,
  };
}

/** A verifier worker's settings (verifier.js). */
function verifierSettings(env) {
  const read = reader(env, 'the verifier');
  const databaseURI = read.required('RANKING_DATABASE_URI');
  read.required('RANKING_BUILDS');
  return {
    databaseURI,
    builds: read.builds(),
    processes: read.wholeNumber('RANKING_VERIFIER_PROCESSES', 2),
    // A check may take this long, and a tenth of the run's length more (the game re-runs a run far
    // faster than real time); one that takes longer ends its process.
    timeoutSeconds: read.seconds('RANKING_VERIFY_TIMEOUT_SECONDS', 5, { above: 0 }),
    // What a send may take beyond the run and its ticket's time to start.
    networkSeconds: read.seconds('RANKING_NETWORK_ALLOWANCE_SECONDS', 10, { from: 0 }),
    verifyExpireSeconds: read.verifyExpireSeconds(),
    // For tests of what lands between judging and marking: while this folder holds a file "hold",
    // each verdict waits before it is written (leaving "judged-RECORD-TICKET" there meanwhile).
    holdFolder: read.text('RANKING_VERIFY_HOLD_FOLDER'),
    metrics: read.metricsAddress(),
    logLevel: read.logLevel(),
  };
}

/** The admin tool's settings (admin.js): the server it talks to, with the master key. */
function adminSettings(env) {
  const names = ['RANKING_SERVER_URL', 'RANKING_APP_ID', 'RANKING_MASTER_KEY'];
  const missing = names.filter(name => !env[name]);
  if (missing.length > 0) throw new SettingError(`${missing.join(', ')} not set: the server's address, its application id and its master key`);
  return { url: env.RANKING_SERVER_URL.replace(/\/$/, ''), appId: env.RANKING_APP_ID, masterKey: env.RANKING_MASTER_KEY };
}

/** cluster.js's settings: its command line (the number of processes) and its environment. */
function clusterSettings(argv, env) {
  const count = Number(argv[0]);
  if (!Number.isInteger(count) || count < 1) throw new SettingError('usage: node cluster.js PROCESSES');
  const read = reader(env, 'the ranking server');
  return { count, metrics: read.metricsAddress(), readyFile: read.text('RANKING_READY_FILE'), logLevel: read.logLevel() };
}

/**
 * The settings that read() returns or, when one is wrong, its message in the log and exit code 2:
 * a bad setting, which a service manager does not retry.
 */
function settingsOrExit(read) {
  try {
    return read();
  } catch (error) {
    if (!(error instanceof SettingError)) throw error;
    new LineLogger().log('error', error.message);
    return process.exit(2);
  }
}

module.exports = { SettingError, serverSettings, verifierSettings, adminSettings, clusterSettings, settingsOrExit };
