// What a player may write in a record: names that read as themselves, scores in range, replays.
'use strict';

/**
 * Runs the three checks of `../fields` over tables of values, one test per row, so a failing value
 * shows up by name. Each check answers with null for an accepted value and otherwise with the full
 * text of its complaint, which the tables compare word for word. A changed message in that module
 * therefore needs the same change here.
 */
const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
const { nameProblem, scoreProblem, replayProblem } = require('../fields');

describe('nameProblem', () => {
  const accepted = [
    'Player', 'ゆうしゃ', '勇者 Brave', 'Иван Ivan', 'Ἀχιλλεύς', 'José', 'O\'Brien-2', '🐉Dragon', 'abcdefghijklmnop', 'ẹ́',
  ];
  for (const name of accepted) {
    // Accepted names are brought to NFC before the check, while the refused ones further down go
    // in exactly as written.
    it(`accepts ${JSON.stringify(name)}`, () => assert.equal(nameProblem(name.normalize('NFC')), null));
  }

  // The limit is inclusive: the 16 letters a to p pass above, and one more is refused. The letter
  // with 70 accents also stacks too many marks, yet this message is expected, so length has to be
  // judged first.
  const tooLong = 'name must have at most 16 characters';
  const refusedCharacter = 'name must not hold control, format, surrogate or private-use characters';
  // Blank covers more than white space: Hangul fillers such as U+3164 and the empty braille cell
  // U+2800 draw nothing either.
  const blank = 'name must hold more than spaces';
  const refused = [
    [42, 'name must be a text'],
    [undefined, 'name must be a text'],
    ['abcdefghijklmnopq', tooLong],
    // One character as a reader counts it, but 71 UTF-16 units.
    ['a' + '\u0301'.repeat(70), tooLong],
    ['Evil\u202Eman', refusedCharacter],
    ['a\u200Bb', refusedCharacter],
    ['a\uFEFF', refusedCharacter],
    ['\uD800x', refusedCharacter],
    ['\uE000x', refusedCharacter],
    ['a\u2028b', refusedCharacter],
    ['', blank],
    ['   ', blank],
    ['\u3000\u00A0', blank],
    ['\u3164', blank],
    ['\u115F\u1160', blank],
    ['\u17B4\u17B5', blank],
    ['\u2800', blank],
    ['a\u0301\u0302\u0303', 'name must not stack more than 2 marks on one letter'],
    // A precomposed letter counts its own mark.
    ['é\u0302\u0303', 'name must not stack more than 2 marks on one letter'],
    ['Аdmin', 'name must not mix Latin, Cyrillic or Greek letters in one word (\'Аdmin\')'],
    ['Bob Αlice', 'name must not mix Latin, Cyrillic or Greek letters in one word (\'Αlice\')'],
  ];
  for (const [name, problem] of refused) {
    it(`refuses ${JSON.stringify(name)}`, () => assert.equal(nameProblem(name), problem));
  }
});

describe('scoreProblem', () => {
  const cases = [
    [0, null], [1e9, null], [123.5, null],
    [-1, 'hiscore must be from 0 to 1000000000'], [1e9 + 1, 'hiscore must be from 0 to 1000000000'],
    [NaN, 'hiscore must be a finite number'], [Infinity, 'hiscore must be a finite number'], ['100', 'hiscore must be a finite number'], [null, 'hiscore must be a finite number'],
  ];
  for (const [score, problem] of cases) {
    // String() keeps NaN and Infinity apart in the titles, where JSON would print both as null.
    it(`${String(score)}: ${problem ?? 'accepted'}`, () => assert.equal(scoreProblem(score), problem));
  }
});

describe('replayProblem', () => {
  // The limit is 196608 characters, a multiple of 4. The longest accepted case is thus whole
  // base64 groups, and the one 4 characters longer can be refused for its length alone.
  const badReplay = `the replay must be base64 of at most ${192 * 1024} characters`;
  const cases = [
    ['QUJD', null],
    ['QUI=', null],
    ['A'.repeat(192 * 1024), null],
    ['A'.repeat(192 * 1024 + 4), badReplay],
    ['QUJD$', badReplay],
    ['QU=I', badReplay],
    ['', 'a run is sent with its replay'],
    [undefined, 'a run is sent with its replay'],
    [12, 'a run is sent with its replay'],
  ];
  for (const [replay, problem] of cases) {
    // JSON.stringify gives undefined for a missing replay, hence the optional call, and the cut
    // keeps the huge replays out of the titles.
    it(`${JSON.stringify(replay)?.slice(0, 20)}: ${problem ?? 'accepted'}`, () => assert.equal(replayProblem(replay), problem));
  }
});
