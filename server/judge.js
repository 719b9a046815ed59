// What a verifier decides about a record's run: from the replay's own account (its header, read
// before any simulation, or the verdict of the game's --verify) and the run's ticket, the record's
// new state and why. Nothing here touches a process, a file or the database.
'use strict';

const { OTHER_BUILD, FRAMES_PER_SECOND } = require('./constants');

// The time from a run's ticket to its send is at most the run's length (pauses count as play) this
// many times, and the ticket's time to start the run, and the network allowance for the send.
const SLOWEST = 1.05;

// The exit code a verdict line stands for: its "exit", or, from a verifier that leaves it out, what
// the game's --verify FILE would have ended with (0 ok, 2 a file it cannot judge, 4 a divergence).
function exitCodeOf(verdict) {
  if (Number.isInteger(verdict.exit)) return verdict.exit;
  if (verdict.ok === true) return 0;
  return /^(malformed replay|recorded by build)/.test(String(verdict.reason)) ? 2 : 4;
}

// A run's time from its ticket to its send, in seconds, held against its length: it cannot be
// shorter, and one played slower than real time (the usual way to make a hard run easy) is refused.
function timeProblem(frames, run, networkSeconds) {
  const played = frames / FRAMES_PER_SECOND;
  const taken = (run.sent - run.issued) / 1000;
  const toStart = (run.expires - run.issued) / 1000;
  if (played > taken + 1) return `the run lasts ${played.toFixed(0)} s, more than the ${taken.toFixed(0)} s since its ticket`;
  const allowed = SLOWEST * played + toStart + networkSeconds;
  if (taken > allowed) return `the run of ${played.toFixed(0)} s took ${taken.toFixed(0)} s from its ticket, more than ${allowed.toFixed(0)} s: played slower than real time`;
  return null;
}

/**
 * What a run's own account disproves about the record's run (run: its score, build, ticket and
 * seed, and when the ticket was issued, expired and used): another build, score, mode, ticket or
 * seed, a slowed game, or a length its ticket does not allow; null when nothing. What the account
 * leaves out is not held. networkSeconds: the time a send may take beyond the run.
 */
function disproof({ build, score, mode, ticket, seed, speed, frames }, run, { networkSeconds }) {
  if (build !== undefined && build !== run.build) return `${OTHER_BUILD} (recorded by build ${build}, sent as ${run.build})`;
  if (score !== run.hiscore) return `the replay scores ${score}, the record ${run.hiscore}`;
  if (typeof mode !== 'string' || !mode.startsWith('Endless')) return `the replay is of ${mode}, not of Endless mode`;
  // A verifier that names the run's ticket and seed (the replay holds both) proves the run was played from this ticket.
  if (ticket !== undefined && ticket !== run.ticket) return 'the replay was played from another ticket';
  if (seed !== undefined && seed !== run.seed) return 'the replay was not played from its ticket\'s seed';
  // The game's speed setting slows the whole game, and a run played slowed is no run of the board's.
  if (speed !== undefined && speed !== 100) return `the run was played at ${speed} % game speed: slowed runs are not ranked`;
  return timeProblem(frames, run, networkSeconds);
}

/**
 * The record's new state for a verifier's exit code and verdict: verified, or rejected and why;
 * throws when the check itself failed (the job is tried again).
 */
function judge(run, code, verdict, allowance) {
  if (code === 0 && verdict.ok === true) {
    const { score, mode, ticket, seed, speed, frames } = verdict;
    const problem = disproof({ score, mode, ticket, seed, speed, frames }, run, allowance);
    return problem ? { state: 'rejected', reason: problem } : { state: 'verified' };
  }
  if (code === 4) return { state: 'rejected', reason: `the replay diverged: ${verdict.reason}` };
  if (code === 2) {
    const reason = String(verdict.reason || 'a malformed replay');
    return { state: 'rejected', reason: reason.startsWith('recorded by build') ? `${OTHER_BUILD} (${reason})` : reason };
  }
  throw new Error(`the verifier failed (exit code ${code}): ${verdict.reason}`);
}

module.exports = { exitCodeOf, disproof, judge };
