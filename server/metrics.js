// The metrics a monitoring system scrapes (Prometheus text format, prom-client), served on an
// address and port of their own (RANKING_METRICS_PORT, on RANKING_METRICS_HOST, default loopback)
// so that players never reach them. Server processes under cluster.js answer through their
// primary, which adds up all of theirs on one port; a verifier worker serves its own.
'use strict';

const cluster = require('cluster');
const http = require('http');
const client = require('prom-client');
const { QUEUE, noQueueYet } = require('./queue');
const { MOUNT_PATH, BOARD_PAGE_PATH } = require('./constants');

const PREFIX = 'tharvel_';
// From a quick read to a verification that waits for a busy worker.
const REQUEST_SECONDS = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
const VERIFY_SECONDS = [0.1, 0.25, 0.5, 1, 2, 5, 10, 30, 60, 120, 300];

// Each group is made when first used, so a process exports only the metrics it keeps.
function once(create) {
  let made = null;
  return () => (made ??= create());
}

const requestMetrics = once(() => ({
  requests: new client.Counter({ name: PREFIX + 'http_requests_total', help: 'Requests answered, by route and status.', labelNames: ['route', 'status'] }),
  seconds: new client.Histogram({ name: PREFIX + 'http_request_duration_seconds', help: 'Time to answer a request, by route.', labelNames: ['route'], buckets: REQUEST_SECONDS }),
  limited: new client.Counter({ name: PREFIX + 'rate_limited_total', help: 'Requests refused by a rate limit, by limit.', labelNames: ['limit'] }),
}));

const ticketMetrics = once(() => ({
  issued: new client.Counter({ name: PREFIX + 'tickets_issued_total', help: 'Run tickets issued.' }),
  used: new client.Counter({ name: PREFIX + 'tickets_used_total', help: 'Run tickets used by a sent run.' }),
  abandoned: new client.Counter({ name: PREFIX + 'tickets_abandoned_total', help: 'Run tickets voided unused by their player\'s next one.' }),
}));

const verifierMetrics = once(() => ({
  seconds: new client.Histogram({ name: PREFIX + 'verification_seconds', help: 'Time from a run\'s send (its check queued) to its verdict.', buckets: VERIFY_SECONDS }),
  verdicts: new client.Counter({ name: PREFIX + 'verdicts_total', help: 'Verdicts written, by outcome and reason kind.', labelNames: ['outcome', 'reason'] }),
  alive: new client.Gauge({ name: PREFIX + 'verifier_processes', help: 'Verifier processes (the game\'s --verify -) running.' }),
  restarted: new client.Counter({ name: PREFIX + 'verifier_processes_ended_total', help: 'Verifier processes that ended while in use (a crash or a time-out); the next check starts another.' }),
}));

// The parts of a path that name a route; anything else counts as "other", so that made-up paths
// cannot make new series.
const NAMED = new RegExp(`^${MOUNT_PATH}/(health|users|login|logout|sessions|config|schemas|serverInfo)$`, 'i');
const RECORD = new RegExp(`^${MOUNT_PATH}/classes/([^/]+)(/[^/]+)?$`);
const FUNCTION = new RegExp(`^${MOUNT_PATH}/functions/([A-Za-z0-9_]+)$`);
function routeOf(path, classes, functions) {
  const bare = path.replace(/\/{2,}/g, '/').replace(/(.)\/$/, '$1');
  if (bare === BOARD_PAGE_PATH) return BOARD_PAGE_PATH;
  const named = NAMED.exec(bare);
  if (named) return `${MOUNT_PATH}/${named[1].toLowerCase()}`;
  const record = RECORD.exec(bare);
  if (record) return `${MOUNT_PATH}/classes/${classes.has(record[1]) ? record[1] : ':class'}${record[2] ? '/:id' : ''}`;
  const fn = FUNCTION.exec(bare);
  if (fn) return `${MOUNT_PATH}/functions/${functions.has(fn[1]) ? fn[1] : ':name'}`;
  return 'other';
}

/**
 * Express middleware that counts and times every request. classes and functions: the class and
 * cloud function names that get a route of their own; limits: the rate limits, to name the one
 * that refused a request.
 */
function countRequests({ classes, functions, limits }) {
  const metrics = requestMetrics();
  const known = new Set(classes);
  const knownFunctions = new Set(functions);
  const names = new Map(limits.map(limit => [limit.message, limit.name]));
  return (req, res, next) => {
    const stop = metrics.seconds.startTimer();
    // A rate limit's refusal is told apart by its message.
    const json = res.json.bind(res);
    res.json = body => {
      if (res.statusCode === 429) metrics.limited.inc({ limit: names.get(body?.error) ?? 'other' });
      return json(body);
    };
    res.on('finish', () => {
      const route = routeOf(req.originalUrl.split('?')[0], known, knownFunctions);
      metrics.requests.inc({ route, status: String(res.statusCode) });
      stop({ route });
    });
    next();
  };
}

/**
 * Gauges read from the board's database when scraped: its connection pool (this process's), the
 * verification queue and the unused tickets. Every process sees the same queue and tickets, so
 * the cluster's total keeps one process's figure rather than their sum.
 */
function watchDatabase(database, { ticketClass }) {
  const pool = database.$pool;
  new client.Gauge({
    name: PREFIX + 'database_connections', help: 'The database pool\'s connections, by state.', labelNames: ['state'],
    collect() {
      this.set({ state: 'total' }, pool.totalCount);
      this.set({ state: 'idle' }, pool.idleCount);
      this.set({ state: 'waiting' }, pool.waitingCount);
    },
  });
  new client.Gauge({
    name: PREFIX + 'database_connections_max', help: 'The most connections the pool opens.', aggregator: 'sum',
    collect() { this.set(pool.options.max); },
  });
  const queue = { depth: 0, oldest: 0 };
  new client.Gauge({
    name: PREFIX + 'verification_queue_depth', help: 'Checks waiting for a verifier (new or to be retried).', aggregator: 'max',
    async collect() {
      Object.assign(queue, await queueState(database));
      this.set(queue.depth);
    },
  });
  new client.Gauge({
    name: PREFIX + 'verification_queue_oldest_seconds', help: 'Age of the oldest waiting check; 0 when none waits.', aggregator: 'max',
    collect() { this.set(queue.oldest); },
  });
  new client.Gauge({
    name: PREFIX + 'tickets_unused', help: 'Unused run tickets of the last week: waiting (still in time to start a run) or expired.',
    labelNames: ['kind'], aggregator: 'max',
    async collect() {
      const row = await database.one(`
        SELECT count(*) FILTER (WHERE "expiresAt" IS NULL OR "expiresAt" >= now())::int AS waiting,
               count(*) FILTER (WHERE "expiresAt" < now())::int AS expired
        FROM $1:name WHERE "usedAt" IS NULL AND "abandonedAt" IS NULL`, [ticketClass]);
      for (const kind of ['waiting', 'expired']) this.set({ kind }, row[kind]);
    },
  });
}

async function queueState(database) {
  const row = await database.oneOrNone(`
    SELECT count(*)::int AS depth, COALESCE(EXTRACT(EPOCH FROM now() - min(createdon)), 0)::float AS oldest
    FROM pgboss.job WHERE name = $1 AND state IN ('created', 'retry')`, [QUEUE]).catch(error => {
    if (noQueueYet(error)) return null; // verification is off
    throw error;
  });
  return row ?? { depth: 0, oldest: 0 };
}

/** A verdict's reason, reduced to a few kinds for a label. */
function reasonKind(reason) {
  if (!reason) return 'none';
  const kinds = [
    ['score', /^the replay scores/], ['mode', /^the replay is of/], ['ticket', /ticket/], ['seed', /seed/],
    ['too long', /more than the .* since its ticket/], ['too slow', /slower than real time/], ['slowed', /game speed/], ['diverged', /^the replay diverged/],
    ['other build', /^update the game/], ['check failed', /^(the check failed|no check ended)/], ['check too long', /^the check took longer/],
    ['malformed', /malformed/],
  ];
  return kinds.find(([, pattern]) => pattern.test(reason))?.[0] ?? 'other';
}

/** A verifier's verdict on a run whose check was queued at queuedAt. */
function verdict({ state, reason }, queuedAt) {
  const metrics = verifierMetrics();
  metrics.verdicts.inc({ outcome: state, reason: reasonKind(reason) });
  if (queuedAt) metrics.seconds.observe(Math.max(0, (Date.now() - new Date(queuedAt).getTime()) / 1000));
}

function verifierProcessStarted() {
  verifierMetrics().alive.inc();
}

function verifierProcessEnded({ inUse }) {
  const metrics = verifierMetrics();
  metrics.alive.dec();
  if (inUse) metrics.restarted.inc();
}

function listen({ port, host }, metrics, contentType, log) {
  const server = http.createServer((req, res) => {
    if (req.method !== 'GET' || req.url.split('?')[0] !== '/metrics') {
      res.writeHead(404, { 'Content-Type': 'text/plain' }).end('Metrics are at /metrics.\n');
      return;
    }
    metrics().then(
      text => res.writeHead(200, { 'Content-Type': contentType }).end(text),
      error => {
        log('error', 'The metrics could not be gathered:', error);
        res.writeHead(500, { 'Content-Type': 'text/plain' }).end('The metrics could not be gathered.\n');
      });
  });
  return new Promise((resolve, reject) => {
    server.once('error', reject);
    server.listen(port, host, () => resolve(server));
  });
}

/**
 * Serves the metrics of this process, a 'server' or a 'verifier', at address ({ port, host }) if
 * one is set; under cluster.js a server process answers its primary instead, which serves them all
 * (serveClusterMetrics).
 */
function serveMetrics(kind, address, log) {
  client.collectDefaultMetrics({ prefix: PREFIX });
  // Made at start, so that a series is there (at 0) before its first event.
  if (kind === 'server') {
    requestMetrics();
    ticketMetrics();
    new client.Gauge({ name: PREFIX + 'server_processes', help: 'Server processes answering (under cluster.js, added up).' }).set(1);
  } else {
    verifierMetrics();
  }
  if (cluster.isWorker) {
    // Answers the primary's requests for this process's figures.
    new client.AggregatorRegistry();
    return null;
  }
  return address && listen(address, () => client.register.metrics(), client.register.contentType, log);
}

/** In cluster.js's primary: one port answering for every server process together, at address if one is set. */
function serveClusterMetrics(address, log) {
  if (!address) return null;
  const registry = new client.AggregatorRegistry();
  return listen(address, () => registry.clusterMetrics(), registry.contentType, log);
}

module.exports = {
  countRequests, watchDatabase, ticketMetrics, verdict, verifierProcessStarted, verifierProcessEnded,
  serveMetrics, serveClusterMetrics, reasonKind, routeOf,
};
