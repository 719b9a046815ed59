// The ranking board's server: Parse Server on PostgreSQL, configured only from the environment.
// Any number of these processes can serve one database; with RANKING_REDIS_URL they share their
// rate limits. See README.md.
'use strict';

const path = require('path');
const net = require('net');

// Logs go to standard output for the service manager; RANKING_LOGS_FOLDER adds daily files.
// Parse Server reads this when it loads: unset, it would write files into the current folder.
const logsFolder = process.env.RANKING_LOGS_FOLDER || null;
process.env.PARSE_SERVER_LOGS_FOLDER = logsFolder || 'null';
const express = require('express');
const { ParseServer } = require('parse-server');
const { LineLogger } = require('./log');
const { guard, lastErrorHandler, routedPath } = require('./guard');
const { BOARD_CLASS, schema, prepareDatabase, pruneIdempotency } = require('./schema');
const { rateLimits, rateLimiter } = require('./limits');
const { acceptedBuilds, publishBuilds } = require('./builds');

function fail(message) {
  console.error(message);
  process.exit(2);
}

function required(name) {
  const value = process.env[name];
  if (!value) fail(`${name} is not set; the ranking server does not start without it (see server/README.md).`);
  return value;
}

// A positive whole number; without a fallback the variable is required.
function wholeNumber(name, fallback) {
  const text = fallback === undefined ? required(name) : process.env[name];
  if (!text) return fallback;
  const value = Number(text);
  if (!Number.isInteger(value) || value <= 0) fail(`${name} is '${text}'; it must be a positive whole number.`);
  return value;
}

function isLoopback(host) {
  const bare = host.replace(/^\[|\]$/g, '');
  if (bare === 'localhost') return true;
  if (net.isIPv4(bare)) return bare.startsWith('127.');
  return bare === '::1';
}

const databaseURI = required('RANKING_DATABASE_URI');
const appId = required('RANKING_APP_ID');
const masterKey = required('RANKING_MASTER_KEY');
const publicServerURL = required('RANKING_PUBLIC_URL');
const port = wholeNumber('RANKING_PORT');
// Loopback unless asked otherwise: in production a TLS reverse proxy stands in front.
const host = process.env.RANKING_HOST || '127.0.0.1';
const trustProxy = process.env.RANKING_TRUST_PROXY || '';
const redisUrl = process.env.RANKING_REDIS_URL || '';
const writesPerMinute = wholeNumber('RANKING_WRITES_PER_MINUTE', 20);
const signUpsPerHour = wholeNumber('RANKING_SIGNUPS_PER_HOUR', 20);
const limits = rateLimits({
  writesPerMinute,
  signUpsPerHour,
  readsPerMinute: wholeNumber('RANKING_READS_PER_MINUTE', 120),
  replaysPerMinute: wholeNumber('RANKING_REPLAYS_PER_MINUTE', 20),
  ticketsPerHour: wholeNumber('RANKING_TICKETS_PER_HOUR', 60),
  board: BOARD_CLASS,
});
const logLevel = process.env.RANKING_LOG_LEVEL || 'info';
// Where else the operator's key works (verifier workers need none: they mark records in the database).
const operators = ['127.0.0.1', '::1', ...(process.env.RANKING_MASTER_KEY_IPS || '').split(',').map(a => a.trim()).filter(Boolean)];
for (const entry of operators) {
  const [address, bits] = entry.split('/');
  if (!net.isIP(address) || (bits !== undefined && !/^\d{1,3}$/.test(bits))) fail(`RANKING_MASTER_KEY_IPS holds '${entry}', which is not an address or a subnet.`);
}

let builds = null;
if (process.env.RANKING_BUILDS) {
  try {
    builds = acceptedBuilds(process.env.RANKING_BUILDS);
  } catch (error) {
    fail(error.message);
  }
}

if (masterKey.length < 32 || masterKey === appId) {
  fail('RANKING_MASTER_KEY must be a random secret of at least 32 characters, different from the application id.');
}

let publicHost;
try {
  publicHost = new URL(publicServerURL).hostname;
} catch {
  fail(`RANKING_PUBLIC_URL is '${publicServerURL}'; it must be an address such as https://ranking.example.org/parse.`);
}
// Behind a proxy on this computer every request arrives from loopback: unless the server reads the
// players' addresses from the proxy's header, each of them would pass as the operator (master key,
// no rate limits).
if (isLoopback(host) && !isLoopback(publicHost) && !trustProxy) {
  fail(`The server listens on ${host} (this computer) but players reach it at ${publicHost}: a reverse proxy on this computer ` +
    'stands in front, and without RANKING_TRUST_PROXY every request would seem to come from 127.0.0.1, the operator\'s address. ' +
    'Set RANKING_TRUST_PROXY=loopback (the proxy\'s address) so that the players\' addresses are read from X-Forwarded-For.');
}

// Where the server reaches itself: loopback when it listens on every address.
function ownAddress(listening) {
  if (listening === '0.0.0.0' || listening === '::') return '127.0.0.1';
  return listening.includes(':') ? `[${listening}]` : listening;
}

const mountPath = '/parse';
const logger = new LineLogger(logLevel);
// The board shows 30 records; nothing a player asks for needs more in one answer.
const MAX_RESULTS = 100;
// Room for a record with its replay.
const MAX_BODY_BYTES = 256 * 1024;
const MAX_JSON_DEPTH = 16;
const IDEMPOTENCY_SECONDS = 600;

const options = {
  databaseURI,
  appId,
  masterKey,
  // The operator's key works from this computer (and the verifiers' computers) only.
  masterKeyIps: operators,
  // The server's own calls stay on this computer; players use the public address.
  serverURL: `http://${ownAddress(host)}:${port}${mountPath}`,
  publicServerURL,
  port,
  host,
  mountPath,
  cloud: path.join(__dirname, 'cloud', 'main.js'),
  logsFolder,
  loggerAdapter: logger,
  logLevel,
  // A line per refused request is enough; successful triggers and functions need none.
  logLevels: {
    triggerAfter: 'silent',
    triggerBeforeSuccess: 'silent',
    triggerBeforeError: 'info',
    cloudFunctionSuccess: 'silent',
    cloudFunctionError: 'info',
  },
  pages: { enableRouter: true },
  allowClientClassCreation: false,
  enableAnonymousUsers: true,
  enableInsecureAuthAdapters: false,
  encodeParseObjectInCloudFunction: true,
  enforcePrivateUsers: true,
  maxLimit: MAX_RESULTS,
  maxUploadSize: `${MAX_BODY_BYTES}b`,
  fileUpload: { enableForPublic: false, enableForAnonymousUser: false, enableForAuthenticatedUser: false },
  databaseOptions: { allowPublicExplain: false },
  // A create sent again after its answer was lost (same X-Parse-Request-Id) does not create twice.
  idempotencyOptions: { paths: ['classes/.*', 'users', 'functions/.*'], ttl: IDEMPOTENCY_SECONDS },
  trustProxy: trustProxy || false,
  schema,
};

async function main() {
  const parseServer = new ParseServer(options);
  await parseServer.start();
  const database = parseServer.config.databaseController.adapter;
  await prepareDatabase(database);
  const withdrawBuilds = await publishBuilds((text, values) => database._client.any(text, values), builds, logger);

  const app = express();
  if (trustProxy) app.set('trust proxy', trustProxy);
  app.disable('x-powered-by');
  app.use(guard({
    mountPath,
    operators,
    maxBodyBytes: MAX_BODY_BYTES,
    maxDepth: MAX_JSON_DEPTH,
    checkDatabase: () => database._client.one('SELECT 1'),
    log: logger,
  }));
  app.use(mountPath, rateLimiter(limits, { redisUrl, log: logger, routedPath }));
  app.use(mountPath, parseServer.app);
  app.use(lastErrorHandler(logger));

  const server = await new Promise((resolve, reject) => {
    const listening = app.listen(port, host, () => resolve(listening));
    listening.on('error', reject);
  });
  const pruning = setInterval(() => pruneIdempotency(database).catch(error => logger.log('warn', 'Old request ids could not be pruned:', error)),
    IDEMPOTENCY_SECONDS * 1000);
  pruning.unref();

  let stopping = false;
  const stop = signal => {
    if (stopping) return;
    stopping = true;
    logger.log('info', `${signal}: stopping`);
    server.close();
    server.closeAllConnections();
    withdrawBuilds().catch(() => {}).then(() => parseServer.handleShutdown()).finally(() => process.exit(0));
  };
  process.on('SIGTERM', () => stop('SIGTERM'));
  process.on('SIGINT', () => stop('SIGINT'));

  const shared = redisUrl ? `, rate limits shared through ${new URL(redisUrl).host}` : '';
  console.log(`Ranking server ready on ${host}:${port}${mountPath} (public address ${publicServerURL}${shared}; board ${BOARD_CLASS})`);
}

main().catch(error => {
  console.error(`The ranking server could not start: ${error && error.message ? error.message : error}`);
  process.exit(1);
});
