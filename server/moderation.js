// What the operator decides over players' records: a record hidden by hand (kept, never listed)
// and a banned player (every record hidden, no more writes or tickets). The admin tool sets these
// (cloud/admin.js); the board's checks (cloud/main.js) apply them.
'use strict';

const BAN_CLASS = 'Tharvel_Ban';
const BANNED = 'this player can\'t send runs';

// Why a record is unlisted: 'moderator' (hidden by hand) or 'ban' (its player is banned); absent
// when listed. Readable (a player's own record says so) and queryable, unlike the reason.
const BOARD_FIELDS = {
  hidden: { type: 'String' },
  hiddenReason: { type: 'String' },
};
// What only the master key reads.
const PROTECTED_FIELDS = ['hiddenReason'];
const HIDDEN_BY = { moderator: 'moderator', ban: 'ban' };

const BAN_DEFINITION = {
  className: BAN_CLASS,
  fields: {
    owner: { type: 'String' },
    reason: { type: 'String' },
    // The operator's address that banned the player.
    operator: { type: 'String' },
  },
  classLevelPermissions: {
    find: {}, get: {}, count: {}, create: {}, update: {}, delete: {}, addField: {}, protectedFields: {},
  },
};

/** Leaves hidden records out of a query: every query but a player's own record's. */
function leaveOutHidden(query) {
  query.doesNotExist('hidden');
}

async function isBanned(owner) {
  const ban = await new Parse.Query(BAN_CLASS).equalTo('owner', owner).first({ useMasterKey: true });
  return ban !== undefined;
}

/** Refuses a banned player's write or ticket. */
async function refuseBanned(user) {
  if (user && (await isBanned(user.id))) throw new Parse.Error(Parse.Error.OPERATION_FORBIDDEN, BANNED);
}

module.exports = { BAN_CLASS, BANNED, BOARD_FIELDS, PROTECTED_FIELDS, HIDDEN_BY, BAN_DEFINITION, leaveOutHidden, refuseBanned };
