// What a player may write in a record's fields: a name that reads as itself on the board, a score
// in range, a replay the verifier can take. Each check says why a value is refused, or null.
'use strict';

const { MAX_SCORE, MAX_REPLAY_CHARS, BASE64 } = require('./constants');

// The game's name field takes at most this many characters as a reader counts them ...
const MAX_NAME_LENGTH = 16;
// ... and at most this many UTF-16 units, so that one "character" cannot carry a thousand marks.
const MAX_NAME_UNITS = 64;
// Control and format characters (bidirectional overrides, zero-width ones), lone surrogates,
// private-use characters and line or paragraph separators.
const REFUSED_CHARACTERS = /[\p{Cc}\p{Cf}\p{Cs}\p{Co}\p{Zl}\p{Zp}]/u;
const graphemes = new Intl.Segmenter('en', { granularity: 'grapheme' });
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

/** Why a run's replay (base64) cannot be checked, or null. */
function replayProblem(replay) {
  if (typeof replay !== 'string' || replay.length === 0) return 'a run is sent with its replay';
  if (replay.length > MAX_REPLAY_CHARS || !BASE64.test(replay)) return `the replay must be base64 of at most ${MAX_REPLAY_CHARS} characters`;
  return null;
}

module.exports = { nameProblem, scoreProblem, replayProblem };
