// Checks every ranking record a player writes; the master key (operators) passes unchecked.
'use strict';

const BOARD_CLASS = 'Tharvel_EndlessMode';
// The game's name field takes at most this many characters.
const MAX_NAME_LENGTH = 16;
const MAX_SCORE = 1e9;
const CONTROL_CHARACTERS = /[\p{Cc}\p{Zl}\p{Zp}]/u;

function nameProblem(name) {
  if (typeof name !== 'string') return 'name must be a text';
  if ([...name].length > MAX_NAME_LENGTH) return `name must have at most ${MAX_NAME_LENGTH} characters`;
  if (CONTROL_CHARACTERS.test(name)) return 'name must not hold control characters';
  return null;
}

function scoreProblem(score) {
  if (typeof score !== 'number' || !Number.isFinite(score)) return 'hiscore must be a finite number';
  if (score < 0 || score > MAX_SCORE) return `hiscore must be from 0 to ${MAX_SCORE}`;
  return null;
}

Parse.Cloud.beforeSave(BOARD_CLASS, request => {
  if (request.master) return;
  const record = request.object;
  const isNew = !record.existed();
  for (const [field, problem] of [['name', nameProblem], ['hiscore', scoreProblem]]) {
    if (!isNew && !record.dirty(field)) continue;
    const message = problem(record.get(field));
    if (message) throw new Parse.Error(Parse.Error.VALIDATION_ERROR, message);
  }
  // Readable by everyone, writable only by the player who wrote it, whatever ACL the client sent.
  const acl = new Parse.ACL(request.user);
  acl.setPublicReadAccess(true);
  record.setACL(acl);
});
