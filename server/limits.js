// The rate limits, counted per client address (the run-ticket limit per player too), in front of
// Parse Server. With a Redis URL every process counts in Redis, so N processes together allow what
// one would. While Redis does not answer (within COMMAND_MILLISECONDS) each process counts for
// itself: a request is never held waiting for Redis, and no limit is lifted, only no longer shared
// (N processes then allow N times a limit) until Redis answers again.
'use strict';

const crypto = require('crypto');
const { createClient } = require('redis');
const { routedPath, requestMethod } = require('./guard');

const MINUTE = 60 * 1000;
const HOUR = 60 * MINUTE;
const WRITES = ['POST', 'PUT', 'DELETE'];
// Parse Server's answer to a request over a limit.
const CONNECTION_FAILED = 100;
const COMMAND_MILLISECONDS = 100;
// After a failure Redis is left alone this long, so that requests meanwhile do not wait for it at all.
const REDIS_REST_MILLISECONDS = 1000;
// The server's own calls come from here, and are never limited.
const UNLIMITED = new Set(['127.0.0.1', '::ffff:127.0.0.1']);
// Counts a request in its window, and sets the window's end the first time.
const HIT = "local n = redis.call('INCR', KEYS[1]) if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end return n";

const under = (path, prefixes) => prefixes.some(prefix => path === prefix || path.startsWith(prefix + '/'));
const asksForReplay = req => [req.query?.keys, req.body?.keys].some(keys => typeof keys === 'string' && keys.split(',').includes('replay'));

// A session's counter is named by a hash of it: the counters never hold a session in the clear.
const sessionKey = token => (token ? 'session-' + crypto.createHash('sha256').update(token).digest('hex').slice(0, 32) : null);

/** The limits with their defaults; each says which requests it counts and by what. */
function rateLimits({ writesPerMinute, signUpsPerHour, readsPerMinute, replaysPerMinute, ticketsPerHour, board }) {
  const boardPath = `/classes/${board.toLowerCase()}`;
  return [
    // Every write to any path: records, sign-ups, installations, roles, sessions, functions.
    { name: 'writes', window: MINUTE, count: writesPerMinute, counts: r => WRITES.includes(r.method),
      message: 'Too many ranking writes; try again in a minute.' },
    { name: 'sign-ups', window: HOUR, count: signUpsPerHour, counts: r => WRITES.includes(r.method) && under(r.path, ['/users', '/classes/_user']),
      message: 'Too many sign-ups from this address; try again later.' },
    // Players never log in with a password; an address trying to is guessing.
    { name: 'sign-ins', window: HOUR, count: signUpsPerHour,
      counts: r => under(r.path, ['/login', '/loginas', '/requestpasswordreset', '/verificationemailrequest', '/upgradetorevocablesession']),
      message: 'Too many sign-ins from this address; try again later.' },
    { name: 'board reads', window: MINUTE, count: readsPerMinute, counts: r => r.method === 'GET' && under(r.path, [boardPath]),
      message: 'Too many reads of the board; try again in a minute.' },
    // A replay is the one large answer: a record read by its id, or any read that asks for it.
    { name: 'replays', window: MINUTE, count: replaysPerMinute,
      counts: r => r.method === 'GET' && under(r.path, [boardPath]) && (r.path !== boardPath || asksForReplay(r.req)),
      message: 'Too many replays asked for; try again in a minute.' },
    // Per player, whatever addresses the player asks from (the address is limited by writes).
    { name: 'tickets', window: HOUR, count: ticketsPerHour, counts: r => r.method === 'POST' && r.path === '/functions/runticket',
      by: r => sessionKey(r.req.get('x-parse-session-token')) || r.ip, message: 'Too many run tickets; try again later.' },
  ];
}

/** Counters in one process's memory: the fallback while Redis is away, and all there is without it. */
class LocalCounters {
  constructor() {
    this.counts = new Map();
    this.pruning = setInterval(() => {
      const now = Date.now();
      for (const [key, entry] of this.counts) if (entry.ends <= now) this.counts.delete(key);
    }, MINUTE);
    this.pruning.unref();
  }

  hit(key, window) {
    const now = Date.now();
    let entry = this.counts.get(key);
    if (!entry || entry.ends <= now) {
      entry = { n: 0, ends: now + window };
      this.counts.set(key, entry);
    }
    return ++entry.n;
  }
}

/** Counters shared through Redis, falling back on this process's own while Redis does not answer in time. */
class SharedCounters {
  constructor(redisUrl, log) {
    this.local = new LocalCounters();
    this.log = log;
    this.restUntil = 0;
    this.away = false;
    this.client = createClient({
      url: redisUrl,
      // A command while Redis is away fails at once instead of waiting in a queue.
      disableOfflineQueue: true,
      socket: { connectTimeout: 1000, reconnectStrategy: () => 500 },
    });
    this.client.on('error', error => this.down(error));
    this.client.on('ready', () => this.back());
    this.client.connect().catch(error => this.down(error));
  }

  back() {
    if (!this.away) return;
    this.away = false;
    this.log.log('info', 'Redis answers again: the rate limits are shared again');
  }

  down(error) {
    this.restUntil = Date.now() + REDIS_REST_MILLISECONDS;
    if (this.away) return;
    this.away = true;
    this.log.log('warn', `Redis does not answer (${error.message}): each process counts its rate limits alone until it does`);
  }

  async hit(key, window) {
    if (this.client.isReady && Date.now() >= this.restUntil) {
      let timer;
      try {
        const late = new Promise((_, reject) => {
          timer = setTimeout(() => reject(new Error(`no answer within ${COMMAND_MILLISECONDS} ms`)), COMMAND_MILLISECONDS);
        });
        const count = Number(await Promise.race([this.client.eval(HIT, { keys: [key], arguments: [String(window)] }), late]));
        this.back();
        return count;
      } catch (error) {
        this.down(error);
      } finally {
        clearTimeout(timer);
      }
    }
    return this.local.hit(key, window);
  }
}

/**
 * The middleware that applies limits (mounted at the server's mount path, after the guard has read
 * the body): a request over any of them gets 429 and Parse Server's answer for it. Paths are read
 * as the routers read them, so every spelling of a path counts alike.
 */
function rateLimiter(limits, { redisUrl, log }) {
  const counters = redisUrl ? new SharedCounters(redisUrl, log) : new LocalCounters();
  return async (req, res, next) => {
    // An operator's request (the guard keeps the master key only on those) is not limited either.
    if (UNLIMITED.has(req.ip) || req.get('x-parse-master-key')) return next();
    const request = { req, method: requestMethod(req), ip: req.ip, path: routedPath(req.path) };
    try {
      for (const limit of limits) {
        if (!limit.counts(request)) continue;
        const who = limit.by ? limit.by(request) : request.ip;
        const window = Math.floor(Date.now() / limit.window);
        const count = await counters.hit(`tharvel:limit:${limit.name}:${who}:${window}`, limit.window);
        if (count > limit.count) return res.status(429).json({ code: CONNECTION_FAILED, error: limit.message });
      }
    } catch (error) {
      return next(error);
    }
    return next();
  };
}

module.exports = { rateLimits, rateLimiter };
