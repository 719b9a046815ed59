// The classes the server keeps and who may do what with them: the board is the only class a
// player writes; sign-up is the only thing a player does to the built-in classes.
'use strict';

const moderation = require('./moderation');
const { BOARD_CLASS, TICKET_CLASS } = require('./constants');

const everyone = { '*': true };
const nobody = {};
const signedIn = { requiresAuthentication: true };

// Every operation for the master key only, and no client may add a field.
const masterOnly = {
  find: nobody,
  get: nobody,
  count: nobody,
  create: nobody,
  update: nobody,
  delete: nobody,
  addField: nobody,
  protectedFields: {},
};

let ready = false;

const schema = {
  definitions: [
    {
      className: BOARD_CLASS,
      fields: {
        name: { type: 'String' },
        hiscore: { type: 'Number' },
        // The player who made the record, set by the server; one record per player.
        owner: { type: 'String' },
        // The run's replay (base64) and the build that recorded it. With verification on these
        // and hiscore are the player's best verified run, and proven says there is one.
        replay: { type: 'String' },
        build: { type: 'String' },
        proven: { type: 'Boolean' },
        // The last run sent, while it is checked (and after, for the operator, if it failed), its
        // ticket, and the verifier's verdict on it.
        pendingScore: { type: 'Number' },
        pendingReplay: { type: 'String' },
        pendingBuild: { type: 'String' },
        state: { type: 'String' },
        reason: { type: 'String' },
        ticket: { type: 'String' },
        // The listed run's length in frames and when it was sent, as its verifier found them.
        frames: { type: 'Number' },
        sentAt: { type: 'Date' },
        ...moderation.BOARD_FIELDS,
      },
      classLevelPermissions: {
        find: everyone,
        get: everyone,
        count: nobody,
        create: signedIn,
        // Only signed-in players may update; each record's ACL then names the one who may.
        update: signedIn,
        delete: nobody,
        addField: nobody,
        // A run's replay is for anyone to watch, asked for by its record's id (lists leave it out);
        // the run being checked is no one's to see.
        protectedFields: { '*': ['owner', 'reason', 'ticket', 'pendingScore', 'pendingReplay', 'pendingBuild', ...moderation.PROTECTED_FIELDS] },
      },
    },
    {
      className: TICKET_CLASS,
      fields: {
        owner: { type: 'String' },
        seed: { type: 'Number' },
        // The run must start by then; the send then follows within the run's length and a little.
        expiresAt: { type: 'Date' },
        usedAt: { type: 'Date' },
        // When a newer ticket of the same player made this one void, unused.
        abandonedAt: { type: 'Date' },
      },
      classLevelPermissions: masterOnly,
    },
    moderation.BAN_DEFINITION,
    // Anonymous sign-up creates the player; the rest of the built-in classes is the operator's.
    { className: '_User', classLevelPermissions: { ...masterOnly, create: everyone } },
    { className: '_Session', classLevelPermissions: masterOnly },
    { className: '_Installation', classLevelPermissions: masterOnly },
    { className: '_Role', classLevelPermissions: masterOnly },
    { className: '_Product', classLevelPermissions: masterOnly },
  ],
  lockSchemas: true,
  afterMigration: () => {
    ready = true;
  },
};

/**
 * What the class definitions cannot say: the board's order as one index (best first, ties by age,
 * as the top-30 query reads it) and one record per owner, enforced by the database itself so that
 * two creates at the same moment cannot both pass. adapter: Parse Server's storage adapter; db:
 * its database's client.
 */
async function prepareDatabase(adapter, db) {
  if (!ready) throw new Error(`the class ${BOARD_CLASS} could not be set up (see the log above)`);
  await db.none('CREATE INDEX IF NOT EXISTS $1:name ON $2:name (hiscore DESC, "createdAt" ASC)',
    [`${BOARD_CLASS}_rank`, BOARD_CLASS]);
  // Records of a board from before owners were kept: each player's best gets its writer as owner.
  await db.none(`
    UPDATE $1:name r SET owner = r._wperm[1]
    WHERE r.owner IS NULL AND cardinality(r._wperm) = 1
      AND NOT EXISTS (SELECT 1 FROM $1:name o WHERE o.owner = r._wperm[1])
      AND r."objectId" = (SELECT b."objectId" FROM $1:name b WHERE b._wperm = r._wperm
                          ORDER BY b.hiscore DESC NULLS LAST, b."createdAt" LIMIT 1)`, [BOARD_CLASS]);
  await adapter.ensureUniqueness(BOARD_CLASS, null, ['owner']);
  // Records of a board from before the verified run was kept apart from the one being checked.
  await db.none('UPDATE $1:name SET proven = true WHERE state = \'verified\' AND proven IS NULL', [BOARD_CLASS]);
  await db.none(`
    UPDATE $1:name SET "pendingScore" = hiscore, "pendingReplay" = replay, "pendingBuild" = build, hiscore = NULL, replay = NULL, build = NULL
    WHERE state IN ('checking', 'rejected', 'unchecked') AND proven IS NULL AND "pendingScore" IS NULL`, [BOARD_CLASS]);
  // The board of proven runs only, when runs are verified.
  await db.none('DROP INDEX IF EXISTS $1:name', [`${BOARD_CLASS}_verified_rank`]);
  await db.none('CREATE INDEX IF NOT EXISTS $1:name ON $2:name (hiscore DESC, "createdAt" ASC) WHERE proven',
    [`${BOARD_CLASS}_proven_rank`, BOARD_CLASS]);
}

const TICKET_DAYS = 7;

/** Drops the request ids whose time is over (PostgreSQL keeps them until asked), and run tickets a week old. */
async function pruneIdempotency(db) {
  await db.none('DELETE FROM "_Idempotency" WHERE expire < NOW()');
  await db.none(`DELETE FROM $1:name WHERE "createdAt" < NOW() - INTERVAL '${TICKET_DAYS} days'`, [TICKET_CLASS]);
}

module.exports = { schema, prepareDatabase, pruneIdempotency };
