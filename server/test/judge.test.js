// The verifier's decision on a run, from its verdict or its replay's header and its ticket's times.
'use strict';

/**
 * Feeds `judge`, `disproof` and `exitCodeOf` with variations on one genuine run, each changing as
 * little as needed to reach one outcome. `judge` decides from an exit code and a verdict,
 * `disproof` from the replay's header alone, and `exitCodeOf` derives the code from a verdict.
 * Times are in milliseconds and lengths in frames, 60 to the second, so 600 frames are a run of 10
 * s. The reasons are compared in full, so their wording is part of what is tested.
 */
const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
const { exitCodeOf, disproof, judge } = require('../judge');

// A run of 1000 points on build b1, from ticket t1 (seed 7) issued at 0 s, to be started within
// 120 s and sent 20 s after its ticket.
const run = { hiscore: 1000, build: 'b1', ticket: 't1', seed: 7, issued: 0, expires: 120000, sent: 20000 };
/**
 * Seconds granted for the network when a run is checked for having been played too slowly. The
 * slow case below is refused at 150 s against a limit of 141 s, and raising this value from 10 to
 * 20 is enough to let the same run pass.
 */
const allowance = { networkSeconds: 10 };
// The verdict of a genuine run of 10 s (600 frames) of that record.
const genuine = { exit: 0, ok: true, mode: 'Endless', score: 1000, frames: 600, ticket: 't1', seed: 7, speed: 100, reason: null };

describe('judge', () => {
  // A case with a `reason` expects a rejection, and one without it expects its `state`. Where
  // `run`, `code` or `allowance` is left out, the shared run, exit code 0 and the shared allowance
  // are used.
  const cases = [
    { what: 'a genuine run', verdict: genuine, state: 'verified' },
    { what: 'a verdict that names no ticket, seed or speed', verdict: { ok: true, mode: 'Endless', score: 1000, frames: 600 }, state: 'verified' },
    { what: 'a run of another mode whose name starts with Endless', verdict: { ...genuine, mode: 'EndlessHard' }, state: 'verified' },
    { what: 'another score', verdict: { ...genuine, score: 300 }, reason: 'the replay scores 300, the record 1000' },
    { what: 'a stage', verdict: { ...genuine, mode: 'Stage1' }, reason: 'the replay is of Stage1, not of Endless mode' },
    { what: 'no mode', verdict: { ...genuine, mode: undefined }, reason: 'the replay is of undefined, not of Endless mode' },
    { what: 'another ticket', verdict: { ...genuine, ticket: 't2' }, reason: 'the replay was played from another ticket' },
    { what: 'another seed', verdict: { ...genuine, seed: 8 }, reason: 'the replay was not played from its ticket\'s seed' },
    { what: 'a slowed game', verdict: { ...genuine, speed: 60 }, reason: 'the run was played at 60 % game speed: slowed runs are not ranked' },
    { what: 'a run longer than the time since its ticket', verdict: { ...genuine, frames: 30 * 60 }, reason: 'the run lasts 30 s, more than the 20 s since its ticket' },
    { what: 'a run a second longer than that, within rounding', verdict: { ...genuine, frames: 21 * 60 }, state: 'verified' },
    {
      what: 'a run played slower than real time', run: { ...run, sent: 150000 }, verdict: genuine,
      reason: 'the run of 10 s took 150 s from its ticket, more than 141 s: played slower than real time',
    },
    { what: 'the same run with a network allowance that covers it', run: { ...run, sent: 150000 }, allowance: { networkSeconds: 20 }, verdict: genuine, state: 'verified' },
    { what: 'a divergence', code: 4, verdict: { ok: false, reason: 'the score parted at frame 7' }, reason: 'the replay diverged: the score parted at frame 7' },
    { what: 'another build', code: 2, verdict: { ok: false, reason: 'recorded by build b0' }, reason: 'update the game to be ranked (recorded by build b0)' },
    { what: 'a malformed replay', code: 2, verdict: { ok: false, reason: 'malformed replay: cut short' }, reason: 'malformed replay: cut short' },
    { what: 'a file the verifier cannot judge, without a reason', code: 2, verdict: { ok: false }, reason: 'a malformed replay' },
  ];
  for (const c of cases) {
    it(c.what, () => {
      // The strict comparison covers the whole outcome, so a verified run must carry no reason,
      // not even an undefined one.
      const outcome = judge(c.run ?? run, c.code ?? 0, c.verdict, c.allowance ?? allowance);
      assert.deepEqual(outcome, c.reason === undefined ? { state: c.state } : { state: 'rejected', reason: c.reason });
    });
  }

  it('throws, for the job to be tried again, when the check itself failed', () => {
    // Codes 2 and 4 in the table above are findings about the replay and reject it. These are
    // failures of the check itself, which must not cost the player the record: an exit code of 1
    // or 137, or a code of 0 that contradicts a verdict that is not ok.
    for (const [code, verdict] of [[1, { reason: 'a crash' }], [0, { ok: false, reason: 'no verdict' }], [137, {}]]) {
      // The pattern is matched against the error as text, which begins with its name. The brackets
      // are escaped twice because the pattern is built from a string.
      assert.throws(() => judge(run, code, verdict, allowance), new RegExp(`^Error: the verifier failed \\(exit code ${code}\\)`));
    }
  });
});

describe('disproof by a replay\'s header', () => {
  // The header agrees with `run` in every value the two share. Null means that nothing speaks
  // against the run yet, not that it is verified.
  const header = { build: 'b1', mode: 'Endless', ticket: 't1', seed: 7, frames: 600, score: 1000, speed: 100 };
  const cases = [
    { what: 'a header that agrees', header, problem: null },
    { what: 'a format 1 header (no speed)', header: { ...header, speed: undefined }, problem: null },
    { what: 'another build', header: { ...header, build: 'b0' }, problem: 'update the game to be ranked (recorded by build b0, sent as b1)' },
    { what: 'another score', header: { ...header, score: 2000 }, problem: 'the replay scores 2000, the record 1000' },
    { what: 'too many frames', header: { ...header, frames: 60 * 60 }, problem: 'the run lasts 60 s, more than the 20 s since its ticket' },
  ];
  for (const c of cases) {
    // The case of too many frames has 3600 of them, 60 s at 60 a second, against the 20 s between
    // `issued` and `sent`. A missing speed disproves nothing.
    it(c.what, () => assert.equal(disproof(c.header, run, allowance), c.problem));
  }
});

describe('exitCodeOf', () => {
  // An exit code in the verdict wins even over ok: true, as the first row shows. Otherwise ok
  // gives 0, a malformed replay or one of another build gives 2, and anything else gives 4, an
  // empty verdict included.
  const cases = [
    [{ exit: 4, ok: true }, 4],
    [{ ok: true }, 0],
    [{ ok: false, reason: 'malformed replay: cut short' }, 2],
    [{ ok: false, reason: 'recorded by build b0' }, 2],
    [{ ok: false, reason: 'the score parted at frame 7' }, 4],
    [{}, 4],
  ];
  for (const [verdict, code] of cases) {
    it(`${JSON.stringify(verdict)} stands for ${code}`, () => assert.equal(exitCodeOf(verdict), code));
  }
});
