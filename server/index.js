// The ranking board's server: Parse Server on PostgreSQL, configured only from the environment.
// Any number of these processes can serve one database; with RANKING_REDIS_URL they share their
// rate limits. See README.md.
'use strict';

const { serverSettings, settingsOrExit } = require('./settings');

const settings = settingsOrExit(() => serverSettings(process.env));
// Parse Server reads this when it loads: unset, it would write files into the current folder.
process.env.PARSE_SERVER_LOGS_FOLDER = settings.logsFolder || 'null';
const express = require('express');
const { ParseServer } = require('parse-server');
const { LineLogger } = require('./log');
const { guard, lastErrorHandler } = require('./guard');
const { MOUNT_PATH, BOARD_CLASS, TICKET_CLASS } = require('./constants');
const { schema, prepareDatabase, pruneIdempotency } = require('./schema');
const { rateLimits, rateLimiter } = require('./limits');
const { publishBuilds } = require('./builds');
const { defineCloud } = require('./cloud/main');
const metrics = require('./metrics');
const { boardPage } = require('./board-page');

const { databaseURI, appId, masterKey, publicServerURL, port, host, trustProxy, redisUrl, builds, logLevel, logsFolder } = settings;
const limits = rateLimits({ ...settings.limits, board: BOARD_CLASS });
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
  // The operator's key works from this computer (and the operators' computers) only.
  masterKeyIps: settings.operators,
  // The server's own calls stay on this computer; players use the public address.
  serverURL: settings.ownURL + MOUNT_PATH,
  publicServerURL,
  port,
  host,
  mountPath: MOUNT_PATH,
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

/**
 * Parse Server's storage adapter and its database's client. Parse Server has no public way to its
 * database, and the board needs SQL of its own on the same connections: statements that must
 * change a row in one step (a ticket used once), the indexes and the operator's transactions.
 * So this reaches inside, here alone: the adapter that Parse Server made from databaseURI, and
 * the pg-promise client that its PostgreSQL adapter keeps (_client).
 */
function databaseOf(parseServer) {
  const adapter = parseServer.config.databaseController.adapter;
  return { adapter, db: adapter._client };
}

async function main() {
  let functions = [];
  const parseServer = new ParseServer({
    ...options,
    // Called by start(), once Parse Server has made its database adapter and the global Parse.
    cloud: () => {
      functions = defineCloud(settings, { db: databaseOf(parseServer).db, log: logger });
    },
  });
  await parseServer.start();
  const { adapter, db } = databaseOf(parseServer);
  await prepareDatabase(adapter, db);
  const withdrawBuilds = await publishBuilds((text, values) => db.any(text, values), builds, logger);

  const app = express();
  if (trustProxy) app.set('trust proxy', trustProxy);
  app.disable('x-powered-by');
  app.use(metrics.countRequests({
    classes: schema.definitions.map(definition => definition.className),
    functions,
    limits,
  }));
  metrics.watchDatabase(db, { ticketClass: TICKET_CLASS });
  app.use(guard({
    mountPath: MOUNT_PATH,
    operators: settings.operators,
    maxBodyBytes: MAX_BODY_BYTES,
    maxDepth: MAX_JSON_DEPTH,
    checkDatabase: () => db.one('SELECT 1'),
    log: logger,
  }));
  app.use(MOUNT_PATH, rateLimiter(limits, { redisUrl, log: logger }));
  app.use(MOUNT_PATH, parseServer.app);
  app.use(boardPage({ serverURL: options.serverURL, appId, verified: builds !== null, log: logger }));
  app.use(lastErrorHandler(logger));

  const server = await new Promise((resolve, reject) => {
    const listening = app.listen(port, host, () => resolve(listening));
    listening.on('error', reject);
  });
  await metrics.serveMetrics('server', settings.metrics, (level, ...parts) => logger.log(level, ...parts));
  const pruning = setInterval(() => pruneIdempotency(db).catch(error => logger.log('warn', 'Old request ids could not be pruned:', error)),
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
  logger.log('info', `Ranking server ready on ${host}:${port}${MOUNT_PATH} (public address ${publicServerURL}${shared}; board ${BOARD_CLASS})`);
}

main().catch(error => {
  logger.log('error', `The ranking server could not start: ${error && error.message ? error.message : error}`);
  process.exit(1);
});
