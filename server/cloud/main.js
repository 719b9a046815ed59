// Checks every ranking record a player writes and reads; the master key (operators) passes unchecked.
// With RANKING_BUILDS set, every run comes with its replay and is listed only once a verifier has
// re-run it and found its score (see verifier.js).
'use strict';

const crypto = require('crypto');
const Config = require('parse-server/lib/Config');
const { openQueue } = require('../queue');
const { acceptedBuilds } = require('../builds');
const { TICKET_CLASS } = require('../schema');

const BOARD_CLASS = 'Tharvel_EndlessMode';
// The game's name field takes at most this many characters as a reader counts them ...
const MAX_NAME_LENGTH = 16;
// ... and at most this many UTF-16 units, so that one "character" cannot carry a thousand marks.
const MAX_NAME_UNITS = 64;
const MAX_SCORE = 1e9;
// Control and format characters (bidirectional overrides, zero-width ones), lone surrogates,
// private-use characters and line or paragraph separators.
const REFUSED_CHARACTERS = /[\p{Cc}\p{Cf}\p{Cs}\p{Co}\p{Zl}\p{Zp}]/u;
const graphemes = new Intl.Segmenter('en', { granularity: 'grapheme' });

// What a player may order and skip by: the board's own fields.
const ORDER_FIELDS = new Set(['hiscore', 'name', 'createdAt', 'updatedAt', 'objectId']);
const MAX_SKIP = 10000;
// A replay, base64: about 36 minutes of play at the game's 4 KB a minute.
const MAX_REPLAY_CHARS = 192 * 1024;
// Only a verifier (the master key) sets these.
const VERIFIER_FIELDS = ['state', 'reason', 'proven', 'pendingScore', 'pendingReplay', 'pendingBuild'];
// A run sent is kept apart from the verified one it may beat: these move to the pending fields.
const RUN_FIELDS = [['hiscore', 'pendingScore'], ['replay', 'pendingReplay'], ['build', 'pendingBuild']];
const OTHER_BUILD = 'update the game to be ranked';
// A run must start this soon after its ticket is issued.
const TICKET_EXPIRY_SECONDS = Number(process.env.RANKING_TICKET_EXPIRY_SECONDS || 120);

const builds = process.env.RANKING_BUILDS ? acceptedBuilds(process.env.RANKING_BUILDS) : null;
const queue = builds
  ? openQueue(process.env.RANKING_DATABASE_URI, { log: (level, ...parts) => console.error(`${level}:`, ...parts) })
  : null;

// What a name must hold besides: spaces of every kind, fillers that show as nothing (U+3164,
// U+115F, U+1160, U+17B4, U+17B5 …, the ignorable characters) and the blank braille pattern.
const BLANK = /[\p{White_Space}\p{Default_Ignorable_Code_Point}\u2800]/gu;
// More combining marks on one letter (decomposed) than writing needs: marks stacked into a tower.
const STACKED_MARKS = /\p{M}{3,}/u;
// Scripts whose letters look alike: one word may use one of them only.
const LOOK_ALIKE_SCRIPTS = [/\p{Script=Latin}/u, /\p{Script=Cyrillic}/u, /\p{Script=Greek}/u];
const WORDS = /[^\p{White_Space}\p{P}\p{S}]+/gu;

/** Why the name (in NFC) cannot be shown on the board, or null. */
function nameProblem(name) {
  if (typeof name !== 'string') return 'name must be a text';
  if (name.length > MAX_NAME_UNITS || [...graphemes.segment(name)].length > MAX_NAME_LENGTH) {
    return `name must have at most ${MAX_NAME_LENGTH} characters`;
  }
  if (REFUSED_CHARACTERS.test(name)) return 'name must not hold control, format, surrogate or private-use characters';
  if (name.replace(BLANK, '').length === 0) return 'name must hold more than spaces';
  if (STACKED_MARKS.test(name.normalize('NFD'))) return 'name must not stack more than 2 marks on one letter';
  for (const word of name.match(WORDS) || []) {
    if (LOOK_ALIKE_SCRIPTS.filter(script => script.test(word)).length > 1) return `name must not mix Latin, Cyrillic or Greek letters in one word ('${word}')`;
  }
  return null;
}

function scoreProblem(score) {
  if (typeof score !== 'number' || !Number.isFinite(score)) return 'hiscore must be a finite number';
  if (score < 0 || score > MAX_SCORE) return `hiscore must be from 0 to ${MAX_SCORE}`;
  return null;
}

/** Marks the ticket used by this player's run, in one statement, so that two runs cannot both use it; refuses any other ticket. */
async function useTicket(ticket, user) {
  if (typeof ticket !== 'string' || !/^[A-Za-z0-9]{1,32}$/.test(ticket)) {
    throw new Parse.Error(Parse.Error.VALIDATION_ERROR, 'a run is sent with the ticket it was played from');
  }
  const database = Config.get(Parse.applicationId).database.adapter._client;
  const used = await database.oneOrNone(
    'UPDATE $1:name SET "usedAt" = now(), "updatedAt" = now() WHERE "objectId" = $2 AND owner = $3 AND "usedAt" IS NULL AND "abandonedAt" IS NULL RETURNING "objectId"',
    [TICKET_CLASS, ticket, user.id]);
  if (!used) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, 'this run ticket is not one of this player\'s unused ones');
}

function ownRecord(user) {
  return new Parse.Query(BOARD_CLASS).equalTo('owner', user.id).first({ useMasterKey: true });
}

Parse.Cloud.beforeSave(BOARD_CLASS, async request => {
  if (request.master) return;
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
    const replay = record.get('replay');
    if (typeof replay !== 'string' || replay.length === 0) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, 'a run is sent with its replay');
    if (replay.length > MAX_REPLAY_CHARS || !/^[A-Za-z0-9+/]*={0,2}$/.test(replay)) {
      throw new Parse.Error(Parse.Error.VALIDATION_ERROR, `the replay must be base64 of at most ${MAX_REPLAY_CHARS} characters`);
    }
    if (!builds.has(record.get('build'))) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, OTHER_BUILD);
    await useTicket(record.get('ticket'), request.user);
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
});

// Each new run is checked by a verifier: queued once its record is saved.
Parse.Cloud.afterSave(BOARD_CLASS, async request => {
  if (!queue || request.master) return;
  const record = request.object;
  if (record.get('state') !== 'checking') return;
  try {
    await (await queue).send(record.id, request.ip || 'unknown');
  } catch (error) {
    console.error(`error: the run of record ${record.id} could not be queued for its check: ${error.message}`);
  }
});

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
Parse.Cloud.beforeFind(BOARD_CLASS, async request => {
  if (request.master) return;
  const query = request.query;
  const id = askedById(query);
  if (builds) {
    const record = id ? await ownerAndProof(id) : null;
    if (!(record && request.user && record.owner === request.user.id)) {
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
});

// A one-time ticket for the next run: the seed it is played with, and its id to send with the run.
// The game asks for one when the player picks Endless mode (its loading screen hides the wait).
// A player holds one ticket at a time: a new one voids the last if no run used it, and the log
// counts such abandoned tickets, so that an operator sees a player shopping for seeds.
Parse.Cloud.define('runTicket', async request => {
  // A ticket proves nothing on a board that lists runs unchecked.
  if (!builds) throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'this board does not verify runs: it issues no tickets');
  const database = Config.get(Parse.applicationId).database.adapter._client;
  const owner = request.user.id;
  const abandoned = await database.any(
    'UPDATE $1:name SET "abandonedAt" = now(), "updatedAt" = now() WHERE owner = $2 AND "usedAt" IS NULL AND "abandonedAt" IS NULL RETURNING "objectId"',
    [TICKET_CLASS, owner]);
  if (abandoned.length > 0) {
    const { count } = await database.one(
      'SELECT count(*)::int AS count FROM $1:name WHERE owner = $2 AND "abandonedAt" > now() - interval \'1 day\'', [TICKET_CLASS, owner]);
    request.log.info(`Player ${owner} abandoned a run ticket unused: ${count} in the last day`);
  }
  const ticket = new Parse.Object(TICKET_CLASS);
  ticket.set('owner', owner);
  ticket.set('seed', crypto.randomInt(1, 2 ** 31));
  ticket.set('expiresAt', new Date(Date.now() + TICKET_EXPIRY_SECONDS * 1000));
  ticket.setACL(new Parse.ACL());
  await ticket.save(null, { useMasterKey: true });
  return { ticket: ticket.id, seed: ticket.get('seed'), expiresInSeconds: TICKET_EXPIRY_SECONDS };
}, { requireUser: true });

// The id of the calling player's record, or null: a device that lost the id (or whose create's
// answer was lost) finds its record again instead of making a second one.
Parse.Cloud.define('ownRecord', async request => {
  const record = await ownRecord(request.user);
  return record ? record.id : null;
}, { requireUser: true });

// Players sign up anonymously, once per device; no one signs up with a name, password or e-mail,
// and no player changes the account afterwards.
Parse.Cloud.beforeSave(Parse.User, request => {
  if (request.master) return;
  const user = request.object;
  const authData = user.get('authData');
  const anonymousOnly = authData && typeof authData === 'object' && Object.keys(authData).length === 1 && authData.anonymous;
  if (user.existed() || !anonymousOnly || user.get('password') !== undefined || user.get('email') !== undefined) {
    throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, 'Players sign up anonymously.');
  }
});
