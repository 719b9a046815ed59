// The board as a file, for backups and moves: JSON lines, one record or ban each, with replays,
// states and reasons. The admin tool's export writes it; its import checks every line here (in the
// tool, and again on the server) before anything is written.
'use strict';

const { MAX_SCORE, MAX_REPLAY_CHARS, BASE64, OBJECT_ID } = require('./constants');
const { HIDDEN_BY } = require('./moderation');

const STATES = ['verified', 'checking', 'rejected', 'unchecked'];
const HIDDEN = Object.values(HIDDEN_BY);
const MAX_TEXT = 1024;

const text = max => value => (typeof value === 'string' && value.length <= max ? null : `a text of at most ${max} characters`);
const oneOf = values => value => (values.includes(value) ? null : `one of ${values.join(', ')}`);
const id = value => (typeof value === 'string' && OBJECT_ID.test(value) ? null : 'an id of letters and digits');
const date = value => (typeof value === 'string' && !Number.isNaN(Date.parse(value)) && new Date(value).toISOString() === value ? null : 'a date such as 2027-01-02T03:04:05.000Z');
const score = value => (Number.isFinite(value) && value >= 0 && value <= MAX_SCORE ? null : `a number from 0 to ${MAX_SCORE}`);
const boolean = value => (typeof value === 'boolean' ? null : 'true or false');
const frames = value => (Number.isInteger(value) && value >= 0 ? null : 'a whole number');
const replay = value => (typeof value === 'string' && value.length <= MAX_REPLAY_CHARS && BASE64.test(value) ? null : `base64 of at most ${MAX_REPLAY_CHARS} characters`);

// Each kind's fields and their checks; `required` fields may not be null or absent.
const KINDS = {
  record: {
    // hiscore is the listed run's: a record whose first run is still being checked has none yet.
    required: ['objectId', 'name', 'createdAt', 'updatedAt'],
    fields: {
      objectId: id, name: text(256), hiscore: score, owner: id, state: oneOf(STATES), reason: text(MAX_TEXT),
      build: text(MAX_TEXT), ticket: id, frames, sentAt: date, proven: boolean, pendingScore: score, pendingBuild: text(MAX_TEXT),
      hidden: oneOf(HIDDEN), hiddenReason: text(MAX_TEXT), replay, pendingReplay: replay, createdAt: date, updatedAt: date,
    },
  },
  ban: {
    required: ['owner', 'reason', 'createdAt'],
    fields: { owner: id, reason: text(MAX_TEXT), operator: text(64), createdAt: date },
  },
};

/** What is wrong with one line's object, or null. */
function lineProblem(line) {
  if (!line || typeof line !== 'object' || Array.isArray(line)) return 'not a JSON object';
  const kind = KINDS[line.kind];
  if (!kind) return `its kind is ${JSON.stringify(line.kind)}, not ${Object.keys(KINDS).join(' or ')}`;
  for (const key of Object.keys(line)) {
    if (key !== 'kind' && !(key in kind.fields)) return `a ${line.kind} has no field '${key}'`;
  }
  for (const [field, check] of Object.entries(kind.fields)) {
    const value = line[field];
    if (value === undefined || value === null) {
      if (kind.required.includes(field)) return `'${field}' is missing`;
      continue;
    }
    const problem = check(value);
    if (problem) return `'${field}' must be ${problem}`;
  }
  return null;
}

/** Checks a whole file's lines (objects); throws naming the first bad line. Two records of one id or one owner, or two bans of one owner, are refused too. */
function checkLines(lines) {
  const seen = new Set();
  lines.forEach((line, index) => {
    const problem = lineProblem(line);
    if (problem) throw new Error(`line ${index + 1}: ${problem}`);
    const keys = line.kind === 'record' ? [`record ${line.objectId}`, line.owner && `owner ${line.owner}`] : [`ban ${line.owner}`];
    for (const key of keys.filter(Boolean)) {
      if (seen.has(key)) throw new Error(`line ${index + 1}: a second ${key}`);
      seen.add(key);
    }
  });
}

/** Reads a file's text as lines of JSON; throws naming the first line that is not JSON or does not check. */
function parseFile(textOfFile) {
  const lines = textOfFile.split('\n').map(line => line.trim());
  const objects = [];
  lines.forEach((line, index) => {
    if (line === '') return;
    try {
      objects.push({ number: index + 1, value: JSON.parse(line) });
    } catch {
      throw new Error(`line ${index + 1}: not JSON`);
    }
  });
  try {
    checkLines(objects.map(object => object.value));
  } catch (error) {
    // Renumbered from the objects' order to the file's lines.
    const at = /^line (\d+): /.exec(error.message);
    if (at) throw new Error(`line ${objects[Number(at[1]) - 1].number}: ${error.message.slice(at[0].length)}`, { cause: error });
    throw error;
  }
  return objects.map(object => object.value);
}

module.exports = { KINDS, STATES, lineProblem, checkLines, parseFile };
