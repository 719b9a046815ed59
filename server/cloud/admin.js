// The operator's commands (admin.js, the command-line tool, calls these): functions/admin with the
// master key only. Each change is one log line naming the operator's address and the reason.
//
// Changes are written to the database directly. A hide, a rename or a ban keeps the record's
// updatedAt (when its run was last sent or judged); a re-check sets it, as the sweeper counts the
// time a check may take from then.
'use strict';

const crypto = require('crypto');
const { BOARD_CLASS, TICKET_CLASS } = require('../constants');
const { BAN_CLASS, HIDDEN_BY } = require('../moderation');
const { KINDS, STATES, checkLines } = require('../board-file');
const { nameProblem } = require('../fields');
const { QUEUE, noQueueYet } = require('../queue');

const MAX_LIST = 1000;
const EXPORT_PAGE = 20;
// Replays are shown by their size only.
const REPLAYS = ['replay', 'pendingReplay'];
const COLUMNS = Object.keys(KINDS.record.fields).filter(field => !REPLAYS.includes(field));

function refuse(message) {
  throw new Parse.Error(Parse.Error.VALIDATION_ERROR, message);
}

function text(value, what) {
  if (typeof value !== 'string' || value.trim() === '') refuse(`${what} is missing`);
  return value;
}

// A row as the tool shows it: dates as ISO texts, absent fields left out.
function shown(row) {
  const record = {};
  for (const [key, value] of Object.entries(row)) {
    if (value === null || value === undefined) continue;
    record[key] = value instanceof Date ? value.toISOString() : value;
  }
  return record;
}

async function recordById(db, id) {
  const row = await db.oneOrNone(`SELECT ${COLUMNS.map(c => `"${c}"`).join(', ')}, length(replay) AS "replayChars",
    length("pendingReplay") AS "pendingReplayChars" FROM $1:name WHERE "objectId" = $2`, [BOARD_CLASS, text(id, 'the record id')]);
  if (!row) refuse(`there is no record ${id}`);
  return row;
}

async function list({ db }, { state, name, limit = 50 }) {
  if (!(Number.isInteger(limit) && limit > 0 && limit <= MAX_LIST)) refuse(`limit must be a whole number from 1 to ${MAX_LIST}`);
  const conditions = ['true'];
  if (state === 'hidden') conditions.push('hidden IS NOT NULL');
  else if (state !== undefined) {
    if (!STATES.includes(state)) refuse(`state must be one of ${[...STATES, 'hidden'].join(', ')}`);
    conditions.push('state = ${state}');
  }
  // A part of the name, any case; the pattern's own characters stand for themselves.
  if (name !== undefined) conditions.push("name ILIKE '%' || ${pattern} || '%'");
  const pattern = name === undefined ? null : text(name, 'the name').replace(/[\\%_]/g, c => '\\' + c);
  const rows = await db.any(`SELECT ${COLUMNS.map(c => `"${c}"`).join(', ')} FROM \${board:name}
    WHERE ${conditions.join(' AND ')} ORDER BY hiscore DESC NULLS LAST, "pendingScore" DESC NULLS LAST, "createdAt" ASC LIMIT \${limit}`, { board: BOARD_CLASS, state, pattern, limit });
  return rows.map(row => {
    const { owner, ticket, ...listed } = shown(row);
    return listed;
  });
}

// The checks of a record's runs, oldest first (pg-boss's jobs, then its archive of finished ones).
async function history(db, id) {
  const columns = 'state, createdon AS "queuedAt", startedon AS "startedAt", completedon AS "endedAt", retrycount AS retries, output';
  try {
    const rows = await db.any(`SELECT ${columns} FROM pgboss.job WHERE name = $2 AND data->>'record' = $1
      UNION ALL SELECT ${columns} FROM pgboss.archive WHERE name = $2 AND data->>'record' = $1 ORDER BY "queuedAt"`, [id, QUEUE]);
    return rows.map(shown);
  } catch (error) {
    if (noQueueYet(error)) return []; // runs are not verified here
    throw error;
  }
}

async function show({ db }, { id }) {
  const row = await recordById(db, id);
  const { replayChars, pendingReplayChars, ...record } = shown(row);
  const bytes = chars => (chars === undefined ? 0 : Math.floor((chars * 3) / 4));
  // The listed run's replay, and that of the run sent after it (being checked, or failed).
  record.replayBytes = bytes(replayChars);
  record.pendingReplayBytes = bytes(pendingReplayChars);
  if (row.ticket) {
    const ticket = await db.oneOrNone('SELECT "createdAt" AS "issuedAt", "usedAt" FROM $1:name WHERE "objectId" = $2', [TICKET_CLASS, row.ticket]);
    record.ticketIssuedAt = ticket?.issuedAt?.toISOString() ?? null;
    record.ticketUsedAt = ticket?.usedAt?.toISOString() ?? null;
  }
  if (row.owner) {
    const ban = await db.oneOrNone('SELECT reason FROM $1:name WHERE owner = $2', [BAN_CLASS, row.owner]);
    if (ban) record.banned = ban.reason;
  }
  record.checks = await history(db, row.objectId);
  return record;
}

async function hide({ db }, { id, reason }) {
  const row = await recordById(db, id);
  if (row.hidden === HIDDEN_BY.moderator) refuse(`record ${id} is hidden already`);
  await db.none('UPDATE $1:name SET hidden = $2, "hiddenReason" = $3 WHERE "objectId" = $4',
    [BOARD_CLASS, HIDDEN_BY.moderator, text(reason, 'the reason'), row.objectId]);
  return { id: row.objectId, hidden: true };
}

async function restore({ db }, { id }) {
  const row = await recordById(db, id);
  if (row.hidden === HIDDEN_BY.ban) refuse(`record ${id} is hidden because its player is banned: unban ${row.owner}`);
  if (row.hidden !== HIDDEN_BY.moderator) refuse(`record ${id} is not hidden`);
  await db.none('UPDATE $1:name SET hidden = NULL, "hiddenReason" = NULL WHERE "objectId" = $2', [BOARD_CLASS, row.objectId]);
  return { id: row.objectId, hidden: false };
}

// A new name, under the players' name rules.
async function rename({ db }, { id, name: given }) {
  const row = await recordById(db, id);
  // Kept in NFC, as a player's name is.
  const name = typeof given === 'string' ? given.normalize('NFC') : given;
  const problem = nameProblem(name);
  if (problem) refuse(problem);
  await db.none('UPDATE $1:name SET name = $2 WHERE "objectId" = $3', [BOARD_CLASS, name, row.objectId]);
  return { id: row.objectId, name };
}

async function ban({ db, operator }, { owner, reason }) {
  text(owner, 'the player');
  text(reason, 'the reason');
  return db.tx(async t => {
    const known = await t.oneOrNone('SELECT 1 FROM "_User" WHERE "objectId" = $1 UNION SELECT 1 FROM $2:name WHERE owner = $1', [owner, BOARD_CLASS]);
    if (!known) refuse(`there is no player ${owner}`);
    if (await t.oneOrNone('SELECT 1 FROM $1:name WHERE owner = $2', [BAN_CLASS, owner])) refuse(`player ${owner} is banned already`);
    await t.none('INSERT INTO $1:name ("objectId", "createdAt", "updatedAt", owner, reason, operator) VALUES ($2, now(), now(), $3, $4, $5)',
      [BAN_CLASS, newId(), owner, reason, operator ?? null]);
    // A record hidden by hand stays so, with its own reason, when the ban is lifted.
    const hidden = await t.result('UPDATE $1:name SET hidden = $2, "hiddenReason" = $3 WHERE owner = $4 AND hidden IS NULL',
      [BOARD_CLASS, HIDDEN_BY.ban, reason, owner]);
    return { owner, banned: true, recordsHidden: hidden.rowCount };
  });
}

async function unban({ db }, { owner }) {
  text(owner, 'the player');
  return db.tx(async t => {
    const lifted = await t.result('DELETE FROM $1:name WHERE owner = $2', [BAN_CLASS, owner]);
    if (lifted.rowCount === 0) refuse(`player ${owner} is not banned`);
    const shownAgain = await t.result('UPDATE $1:name SET hidden = NULL, "hiddenReason" = NULL WHERE owner = $2 AND hidden = $3',
      [BOARD_CLASS, owner, HIDDEN_BY.ban]);
    return { owner, banned: false, recordsShown: shownAgain.rowCount };
  });
}

/**
 * Queues a record's run for a check again: the run sent last, if it is kept apart (being checked,
 * or failed), else the listed one, which then leaves the board until it is verified again.
 */
async function requeue(db, id) {
  const row = await db.oneOrNone(`UPDATE $1:name SET state = 'checking', reason = NULL, "updatedAt" = now(),
      "pendingScore" = COALESCE("pendingScore", hiscore), "pendingReplay" = COALESCE("pendingReplay", replay),
      "pendingBuild" = COALESCE("pendingBuild", build),
      hiscore = CASE WHEN "pendingScore" IS NULL THEN NULL ELSE hiscore END,
      replay = CASE WHEN "pendingScore" IS NULL THEN NULL ELSE replay END,
      build = CASE WHEN "pendingScore" IS NULL THEN NULL ELSE build END,
      proven = CASE WHEN "pendingScore" IS NULL THEN NULL ELSE proven END
    WHERE "objectId" = $2 AND COALESCE("pendingReplay", replay) IS NOT NULL AND ticket IS NOT NULL
    RETURNING "objectId"`, [BOARD_CLASS, id]);
  if (!row) refuse(`record ${id} has no run with its replay and ticket to check`);
}

async function reverify({ db, queue, operator }, { id, state }) {
  if (!queue) refuse('runs are not verified on this server (RANKING_BUILDS is not set)');
  if ((id === undefined) === (state === undefined)) refuse('reverify takes a record id or a state');
  if (state !== undefined && !STATES.includes(state)) refuse(`state must be one of ${STATES.join(', ')}`);
  const ids = id !== undefined
    ? [(await recordById(db, id)).objectId]
    : (await db.any(`SELECT "objectId" FROM $1:name WHERE state = $2 AND COALESCE("pendingReplay", replay) IS NOT NULL
        AND ticket IS NOT NULL`, [BOARD_CLASS, state])).map(row => row.objectId);
  const sender = await queue;
  for (const one of ids) {
    await requeue(db, one);
    // The operator's checks wait behind no player's flood: they come from their own address.
    await sender.send(one, operator ?? 'operator');
  }
  return { queued: ids };
}

function newId() {
  const letters = 'ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789';
  return Array.from(crypto.randomBytes(10), byte => letters[byte % letters.length]).join('');
}

async function exportPage({ db }, { after = '' }) {
  if (typeof after !== 'string') refuse('after must be a record id');
  const rows = await db.any(`SELECT ${Object.keys(KINDS.record.fields).map(c => `"${c}"`).join(', ')} FROM $1:name
    WHERE "objectId" > $2 ORDER BY "objectId" LIMIT $3`, [BOARD_CLASS, after, EXPORT_PAGE]);
  const lines = rows.map(row => ({ kind: 'record', ...shown(row) }));
  if (after === '') {
    const bans = await db.any('SELECT owner, reason, operator, "createdAt" FROM $1:name ORDER BY "createdAt"', [BAN_CLASS]);
    lines.push(...bans.map(row => ({ kind: 'ban', ...shown(row) })));
  }
  return { lines, more: rows.length === EXPORT_PAGE, after: rows.at(-1)?.objectId ?? after };
}

// A column as the file holds it: dates to the millisecond (the database may keep microseconds).
function compared(column, field) {
  return ['createdAt', 'updatedAt'].includes(field) ? `date_trunc('milliseconds', ${column})` : column;
}

// Readable by everyone, writable by its player: the ACL the board's checks give every record.
function permissions(owner) {
  return owner ? { _rperm: ['*', owner], _wperm: [owner] } : { _rperm: ['*'], _wperm: [] };
}

/**
 * Writes a batch of an import's lines: a record by its id (added, or changed to the file's
 * version), a ban by its player. With check, only finds what would refuse the batch: a record
 * whose player already has another record here.
 */
async function importLines({ db }, { lines, check }) {
  if (!Array.isArray(lines)) refuse('lines must be a list');
  try {
    checkLines(lines);
  } catch (error) {
    refuse(error.message);
  }
  const records = lines.filter(line => line.kind === 'record');
  return db.tx(async t => {
    for (const record of records.filter(r => r.owner)) {
      const other = await t.oneOrNone('SELECT "objectId" FROM $1:name WHERE owner = $2 AND "objectId" <> $3', [BOARD_CLASS, record.owner, record.objectId]);
      if (other) refuse(`record ${record.objectId}: its player ${record.owner} already has record ${other.objectId} here`);
    }
    const counts = { added: 0, changed: 0, unchanged: 0 };
    if (check) return counts;
    const fields = Object.keys(KINDS.record.fields);
    for (const record of records) {
      const row = { ...Object.fromEntries(fields.map(f => [f, record[f] ?? null])), ...permissions(record.owner) };
      const columns = Object.keys(row);
      const result = await t.oneOrNone(`INSERT INTO $1:name AS t (${columns.map(c => `"${c}"`).join(', ')}) VALUES (${columns.map((_, i) => `$${i + 2}`).join(', ')})
        ON CONFLICT ("objectId") DO UPDATE SET ${columns.map(c => `"${c}" = EXCLUDED."${c}"`).join(', ')}
        WHERE (${fields.map(c => compared(`t."${c}"`, c)).join(', ')}) IS DISTINCT FROM (${fields.map(c => compared(`EXCLUDED."${c}"`, c)).join(', ')})
        RETURNING (xmax = 0) AS added`, [BOARD_CLASS, ...Object.values(row)]);
      if (!result) counts.unchanged++;
      else if (result.added) counts.added++;
      else counts.changed++;
    }
    for (const line of lines.filter(l => l.kind === 'ban')) {
      await t.none(`INSERT INTO $1:name ("objectId", "createdAt", "updatedAt", owner, reason, operator)
        SELECT $2, $3, $3, $4, $5, $6 WHERE NOT EXISTS (SELECT 1 FROM $1:name WHERE owner = $4)`,
      [BAN_CLASS, newId(), line.createdAt, line.owner, line.reason, line.operator ?? null]);
    }
    return counts;
  });
}

// What each command changes, for its log line; reads are not logged.
const DESCRIBE = {
  hide: p => `hide record ${p.id}`,
  restore: p => `restore record ${p.id}`,
  rename: p => `rename record ${p.id} to ${JSON.stringify(p.name)}`,
  ban: p => `ban player ${p.owner}`,
  unban: p => `unban player ${p.owner}`,
  reverify: p => (p.id !== undefined ? `reverify record ${p.id}` : `reverify the ${p.state} records`),
  export: p => (p.after ? null : 'export the board'),
  import: p => (p.check ? null : `import ${Array.isArray(p.lines) ? p.lines.length : 0} lines`),
};

// Each command takes where it runs ({ db, queue, operator }: the operator's address) and its parameters.
const COMMANDS = { list, show, hide, restore, rename, ban, unban, reverify, export: exportPage, import: importLines };

/**
 * functions/admin, for the master key only. db: the board database's client; queue: the
 * verification queue (a promise), or null when runs are not verified.
 */
function adminCommand({ db, queue }) {
  return async request => {
    const params = request.params;
    const command = Object.hasOwn(COMMANDS, params.command) ? COMMANDS[params.command] : null;
    if (!command) refuse(`there is no command ${JSON.stringify(params.command)}`);
    const result = await command({ db, queue, operator: request.ip }, params);
    const action = DESCRIBE[params.command]?.(params);
    if (action) request.log.info(`admin: ${request.ip} did ${action}: ${params.reason ? JSON.stringify(params.reason) : 'no reason given'}`);
    return result;
  };
}

module.exports = { adminCommand };
