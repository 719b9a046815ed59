// What every request passes before Parse Server sees it: the health check, the refusal of paths
// the game does not use, bounded bodies, and keys that only operators on this computer may use.
'use strict';

const net = require('net');
const express = require('express');

// Parse Server's error codes that these answers use.
const INVALID_JSON = 107;
const INVALID_QUERY = 102;
const OPERATION_FORBIDDEN = 119;
const INTERNAL_SERVER_ERROR = 1;

// Keys that make a request an operator's: from anywhere else they are dropped unread, so a
// right and a wrong key get the same answer.
const KEY_HEADERS = ['x-parse-master-key', 'x-parse-maintenance-key', 'authorization'];
const KEY_BODY_FIELDS = ['_MasterKey', '_MaintenanceKey'];
// Doors the game does not use. Batches would let many writes through as one request; sessions
// are made by sign-up alone (a player's session write could otherwise add fields to the class).
const CLOSED = [
  { path: '/batch', methods: null, error: 'This server does not take batch requests.' },
  { path: '/upgradetorevocablesession', methods: null, error: 'Sessions are made by signing up.' },
  { path: '/sessions', methods: ['POST', 'PUT', 'DELETE'], error: 'Sessions are made by signing up.' },
  { path: '/classes/_session', methods: ['POST', 'PUT', 'DELETE'], error: 'Sessions are made by signing up.' },
];
const WHOLE_NUMBER = /^(0|[1-9][0-9]{0,8})$/;

/** A test of addresses against a list of addresses and subnets ("10.0.0.0/24"), as Parse Server reads masterKeyIps. */
function addressList(entries) {
  const list = new net.BlockList();
  for (const entry of entries) {
    const [address, bits] = entry.split('/');
    const family = net.isIPv6(address) ? 'ipv6' : 'ipv4';
    if (bits === undefined) list.addAddress(address, family);
    else list.addSubnet(address, Number(bits), family);
  }
  return address => {
    if (typeof address !== 'string') return false;
    const bare = address.startsWith('::ffff:') && net.isIPv4(address.slice(7)) ? address.slice(7) : address;
    return list.check(bare, net.isIPv6(bare) ? 'ipv6' : 'ipv4');
  };
}

function refuse(res, status, code, error) {
  res.status(status).json({ code, error });
}

// The path as the routers read it: case, repeated and trailing slashes do not matter to them.
function routedPath(path) {
  return path.replace(/\/{2,}/g, '/').replace(/(.)\/+$/, '$1').toLowerCase();
}

// The method a request stands for: a POST may stand for another (_method in its body).
function requestMethod(req) {
  return req.method === 'POST' && typeof req.body?._method === 'string' ? req.body._method.toUpperCase() : req.method;
}

/** The door that a request to path (below the mount, as routedPath reads it) by method would open, or undefined. */
function closedDoor(path, method) {
  return CLOSED.find(door => (path === door.path || path.startsWith(door.path + '/')) && (!door.methods || door.methods.includes(method)));
}

/** skip or limit, whichever of the sources (a query, a body) holds as anything but a whole number; null when neither. */
function badPaging(...sources) {
  for (const source of sources) {
    if (!source || typeof source !== 'object') continue;
    for (const key of ['skip', 'limit']) {
      if (source[key] !== undefined && !WHOLE_NUMBER.test(String(source[key]))) return key;
    }
  }
  return null;
}

/** Whether objects and arrays nest deeper than maxDepth, walked without recursion so that the walk itself is safe. */
function tooDeep(value, maxDepth) {
  const stack = [[value, 1]];
  while (stack.length > 0) {
    const [item, depth] = stack.pop();
    if (item === null || typeof item !== 'object') continue;
    if (depth > maxDepth) return true;
    for (const key in item) stack.push([item[key], depth + 1]);
  }
  return false;
}

/**
 * The guard mounted in front of Parse Server at mountPath. operators: the addresses (and subnets)
 * whose master key counts; everyone else's is dropped unread.
 * checkDatabase: resolves when the database answers, rejects otherwise.
 */
function guard({ mountPath, operators, maxBodyBytes, maxDepth, checkDatabase, log }) {
  const router = express.Router();
  const isOperator = addressList(operators);
  const mount = routedPath(mountPath);
  const filesPath = mount + '/files/';

  // Healthy means able to answer: the database is asked every time.
  router.use(mountPath + '/health', (req, res) => {
    checkDatabase().then(
      () => res.status(200).json({ status: 'ok' }),
      error => {
        log.log('error', 'Health check: the database does not answer:', error);
        res.status(503).set('Retry-After', '5').json({ status: 'database unreachable' });
      });
  });

  router.use(mountPath, (req, res, next) => {
    if (!isOperator(req.ip)) for (const header of KEY_HEADERS) delete req.headers[header];
    next();
  });

  // Bodies are read here, bounded in size and depth, before Parse Server's own parser (which then
  // finds them read). Uploaded files keep their own route.
  const json = express.json({ type: '*/*', limit: maxBodyBytes, strict: false });
  router.use(mountPath, (req, res, next) => {
    if (routedPath(req.baseUrl + req.path).startsWith(filesPath)) return next();
    json(req, res, error => {
      if (error) return next(error);
      if (req.body && typeof req.body === 'object') {
        if (tooDeep(req.body, maxDepth)) {
          return refuse(res, 400, INVALID_JSON, `The request body is nested more than ${maxDepth} levels deep.`);
        }
        if (!isOperator(req.ip)) for (const field of KEY_BODY_FIELDS) delete req.body[field];
      }
      if (!isOperator(req.ip)) {
        const door = closedDoor(routedPath(req.baseUrl + req.path).slice(mount.length), requestMethod(req));
        if (door) return refuse(res, 400, OPERATION_FORBIDDEN, door.error);
      }
      // Paging values reach the database as they are: whole numbers only.
      const paging = badPaging(req.query, req.body);
      if (paging) return refuse(res, 400, INVALID_QUERY, `${paging} must be a whole number.`);
      if (typeof req.query.where === 'string' && req.query.where.length > 0) {
        let where;
        try {
          where = JSON.parse(req.query.where);
        } catch {
          return refuse(res, 400, INVALID_JSON, 'The query condition is not JSON.');
        }
        if (tooDeep(where, maxDepth)) return refuse(res, 400, INVALID_JSON, `The query condition is nested more than ${maxDepth} levels deep.`);
      }
      next();
    });
  });
  return router;
}

/** The last handler: whatever failed unanswered gets one log line and a plain answer. */
function lastErrorHandler(log) {
  // Express tells error handlers by their four parameters.
  // eslint-disable-next-line no-unused-vars
  return (error, req, res, next) => {
    const status = Number.isInteger(error?.status) && error.status >= 400 && error.status < 600 ? error.status : 500;
    // Parse Server has answered and logged what reaches here after its answer.
    if (res.headersSent) return res.end();
    if (status >= 500) log.log('error', `${req.method} ${req.baseUrl}${req.path} failed:`, error);
    if (error?.type === 'entity.too.large') return refuse(res, 413, INVALID_JSON, 'The request body is too large.');
    if (error?.type === 'entity.parse.failed') return refuse(res, 400, INVALID_JSON, 'The request body is not JSON.');
    if (status < 500) return res.status(status).json({ error: typeof error?.message === 'string' ? error.message : 'Bad request.' });
    return refuse(res, 500, INTERNAL_SERVER_ERROR, 'Internal server error.');
  };
}

module.exports = { guard, lastErrorHandler, routedPath, requestMethod, closedDoor, badPaging, tooDeep, addressList };
