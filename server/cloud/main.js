// Checks every ranking record a player writes and reads; the master key (operators) passes unchecked.
// With RANKING_BUILDS set, every run comes with its replay and is listed only once a verifier has
// re-run it and found its score (see verifier.js). index.js hands this to Parse Server as its cloud
// code, called once Parse Server has set up the global Parse.
'use strict';

const crypto = require('crypto');
const { openQueue } = require('../queue');
const { BOARD_CLASS, TICKET_CLASS, OTHER_BUILD, OBJECT_ID } = require('../constants');
const { nameProblem, scoreProblem, replayProblem } = require('../fields');
const moderation = require('../moderation');
const { ticketMetrics } = require('../metrics');
const { adminCommand } = require('./admin');

// What a player may order and skip by: the board's own fields.
const ORDER_FIELDS = new Set(['hiscore', 'name', 'createdAt', 'updatedAt', 'objectId']);
const MAX_SKIP = 10000;
// Only a verifier or the operator (the master key) sets these.
const VERIFIER_FIELDS = ['state', 'reason', 'proven', 'pendingScore', 'pendingReplay', 'pendingBuild', 'frames', 'sentAt', ...Object.keys(moderation.BOARD_FIELDS)];
// A run sent is kept apart from the verified one it may beat: these move to the pending fields.
const RUN_FIELDS = [['hiscore', 'pendingScore'], ['replay', 'pendingReplay'], ['build', 'pendingBuild']];

/** Marks the ticket used by this player's run, in one statement, so that two runs cannot both use it; refuses any other ticket. */
async function useTicket(db, ticket, user) {
  if (typeof ticket !== 'string' || !OBJECT_ID.test(ticket)) {
    throw new Parse.Error(Parse.Error.VALIDATION_ERROR, 'a run is sent with the ticket it was played from');
  }
  const used = await db.oneOrNone(
    'UPDATE $1:name SET "usedAt" = now(), "updatedAt" = now() WHERE "objectId" = $2 AND owner = $3 AND "usedAt" IS NULL AND "abandonedAt" IS NULL RETURNING "objectId"',
    [TICKET_CLASS, ticket, user.id]);
  if (!used) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, 'this run ticket is not one of this player\'s unused ones');
  ticketMetrics().used.inc();
}

function ownRecord(user) {
  return new Parse.Query(BOARD_CLASS).equalTo('owner', user.id).first({ useMasterKey: true });
}

// A record written by a player: its name and score checked, a new run held for its check (with
// verification on), one record per player, and writable by that player alone.
async function checkRecord(request, builds, db) {
  if (request.master) return;
  await moderation.refuseBanned(request.user);
  const record = request.object;
  const isNew = !record.existed();
  if (typeof record.get('name') === 'string') record.set('name', record.get('name').normalize('NFC'));
  for (const [field, problem] of [['name', nameProblem], ['hiscore', scoreProblem]]) {
    if (!isNew && !record.dirty(field)) continue;
    const message = problem(record.get(field));
    if (message) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, message);
  }
  // (A record not saved yet counts every field as changed.)
  if (VERIFIER_FIELDS.some(field => (isNew ? record.get(field) !== undefined : record.dirty(field)))) {
    throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, `${VERIFIER_FIELDS.join(', ')} are kept by the verifier`);
  }
  if (builds && (isNew || record.dirty('hiscore') || record.dirty('replay') || record.dirty('build'))) {
    // A new run: it comes with its replay, of a build the board ranks, played from a ticket of
    // this player's that no run has used, and waits for its check.
    const replayRefused = replayProblem(record.get('replay'));
    if (replayRefused) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, replayRefused);
    if (!builds.has(record.get('build'))) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, OTHER_BUILD);
    await useTicket(db, record.get('ticket'), request.user);
    // The verified run stays listed while this one is checked, and if it is rejected.
    for (const [field, pending] of RUN_FIELDS) {
      record.set(pending, record.get(field));
      const verified = isNew ? undefined : request.original.get(field);
      if (verified === undefined) record.unset(field);
      else record.set(field, verified);
    }
    record.set('state', 'checking');
    record.unset('reason');
  }
  if (isNew) {
    // One record per player: the game updates its record instead. The database's unique index
    // on the owner refuses the same for two creates at one moment.
    if (await ownRecord(request.user)) {
      throw new Parse.Error(Parse.Error.DUPLICATE_VALUE, 'This player already has a record; update it instead.');
    }
    record.set('owner', request.user.id);
  } else if (record.dirty('owner')) {
    throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'owner is kept by the server');
  }
  // Readable by everyone, writable only by the player who wrote it, whatever ACL the client sent.
  const acl = new Parse.ACL(request.user);
  acl.setPublicReadAccess(true);
  record.setACL(acl);
}

// Each new run is checked by a verifier: queued once its record is saved.
async function queueRun(request, queue, log) {
  if (!queue || request.master) return;
  const record = request.object;
  if (record.get('state') !== 'checking') return;
  try {
    await (await queue).send(record.id, request.ip || 'unknown');
  } catch (error) {
    log.log('error', `the run of record ${record.id} could not be queued for its check: ${error.message}`);
  }
}

// The record's owner and whether it holds a verified run, read as the operator.
async function ownerAndProof(id) {
  const record = await new Parse.Query(BOARD_CLASS).select('owner', 'proven').get(id, { useMasterKey: true }).catch(() => null);
  return record ? { owner: record.get('owner'), proven: record.get('proven') === true } : null;
}

// Whether a query's condition names field anywhere ($or, $and and nested conditions included).
function mentions(where, field) {
  const stack = [where];
  while (stack.length > 0) {
    const item = stack.pop();
    if (item === null || typeof item !== 'object') continue;
    for (const key of Object.keys(item)) {
      if (key === field) return true;
      stack.push(item[key]);
    }
  }
  return false;
}

// The one record a query asks for by its id, or null for a list.
const askedById = query => (typeof query._where.objectId === 'string' ? query._where.objectId : null);

// A bad skip or order would reach the database as it is; refused here with a plain answer. With
// verification on, every query sees records with a verified run only, and not the state of their
// last run, except a player's own record asked for by its id, which comes whatever its state (the
// game shows it being checked).
// Lists never carry replays: a replay is served for one record asked for by its id (to watch it),
// and, with verification on, only the verified run's.
async function checkQuery(request, builds) {
  if (request.master) return;
  const query = request.query;
  const id = askedById(query);
  const record = id ? await ownerAndProof(id) : null;
  const own = Boolean(record && request.user && record.owner === request.user.id);
  // A hidden record is in no one's answer but its own player's.
  if (!own) moderation.leaveOutHidden(query);
  if (builds) {
    if (!own) {
      // The state of a player's last run is the player's own business too.
      if (mentions(query._where, 'state')) throw new Parse.Error(Parse.Error.INVALID_QUERY, 'the board cannot be queried by the state of a check');
      query.equalTo('proven', true);
      query.exclude('state');
    }
    if (!record?.proven) query.exclude('replay');
  } else if (!id) {
    query.exclude('replay');
  }
  const skip = query._skip;
  if (skip !== undefined && !(Number.isInteger(skip) && skip >= 0 && skip <= MAX_SKIP)) {
    throw new Parse.Error(Parse.Error.INVALID_QUERY, `skip must be a whole number from 0 to ${MAX_SKIP}`);
  }
  for (const key of query._order || []) {
    if (!ORDER_FIELDS.has(String(key).replace(/^-/, ''))) {
      throw new Parse.Error(Parse.Error.INVALID_QUERY, `the board cannot be ordered by '${key}'`);
    }
  }
}

// A one-time ticket for the next run: the seed it is played with, and its id to send with the run.
// The game asks for one when the player picks Endless mode (its loading screen hides the wait).
// A player holds one ticket at a time: a new one voids the last if no run used it, and the log
// counts such abandoned tickets, so that an operator sees a player shopping for seeds.
async function issueTicket(request, { builds, db, ticketExpirySeconds }) {
  await moderation.refuseBanned(request.user);
  // A ticket proves nothing on a board that lists runs unchecked.
  if (!builds) throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'this board does not verify runs: it issues no tickets');
  const owner = request.user.id;
  const abandoned = await db.any(
    'UPDATE $1:name SET "abandonedAt" = now(), "updatedAt" = now() WHERE owner = $2 AND "usedAt" IS NULL AND "abandonedAt" IS NULL RETURNING "objectId"',
    [TICKET_CLASS, owner]);
  if (abandoned.length > 0) {
    ticketMetrics().abandoned.inc(abandoned.length);
    const { count } = await db.one(
      'SELECT count(*)::int AS count FROM $1:name WHERE owner = $2 AND "abandonedAt" > now() - interval \'1 day\'', [TICKET_CLASS, owner]);
    request.log.info(`Player ${owner} abandoned a run ticket unused: ${count} in the last day`);
  }
  const ticket = new Parse.Object(TICKET_CLASS);
  ticket.set('owner', owner);
  ticket.set('seed', crypto.randomInt(1, 2 ** 31));
  ticket.set('expiresAt', new Date(Date.now() + ticketExpirySeconds * 1000));
  ticket.setACL(new Parse.ACL());
  await ticket.save(null, { useMasterKey: true });
  ticketMetrics().issued.inc();
  return { ticket: ticket.id, seed: ticket.get('seed'), expiresInSeconds: ticketExpirySeconds };
}

// Players sign up anonymously, once per device; no one signs up with a name, password or e-mail,
// and no player changes the account afterwards.
function checkSignUp(request) {
  if (request.master) return;
  const user = request.object;
  const authData = user.get('authData');
  const anonymousOnly = authData && typeof authData === 'object' && Object.keys(authData).length === 1 && authData.anonymous;
  if (user.existed() || !anonymousOnly || user.get('password') !== undefined || user.get('email') !== undefined) {
    throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'Players sign up anonymously.');
  }
}

/**
 * Defines the board's triggers and functions; returns the functions' names. settings: the server's
 * (settings.js); db: the board database's client, for what must happen in one statement (a ticket
 * used once) or in SQL Parse Server does not speak; log: the server's logger.
 */
function defineCloud({ builds, ticketExpirySeconds, databaseURI, verifyExpireSeconds }, { db, log }) {
  const queue = builds ? openQueue(databaseURI, { expireSeconds: verifyExpireSeconds, log: (level, ...parts) => log.log(level, ...parts) }) : null;
  Parse.Cloud.beforeSave(BOARD_CLASS, request => checkRecord(request, builds, db));
  Parse.Cloud.afterSave(BOARD_CLASS, request => queueRun(request, queue, log));
  Parse.Cloud.beforeFind(BOARD_CLASS, request => checkQuery(request, builds));
  Parse.Cloud.beforeSave(Parse.User, checkSignUp);
  const functions = {
    runTicket: [request => issueTicket(request, { builds, db, ticketExpirySeconds }), { requireUser: true }],
    // The id of the calling player's record, or null: a device that lost the id (or whose create's
    // answer was lost) finds its record again instead of making a second one.
    ownRecord: [async request => (await ownRecord(request.user))?.id ?? null, { requireUser: true }],
    admin: [adminCommand({ db, queue }), { requireMaster: true }],
  };
  for (const [name, [handler, validator]] of Object.entries(functions)) Parse.Cloud.define(name, handler, validator);
  return Object.keys(functions);
}

module.exports = { defineCloud };
