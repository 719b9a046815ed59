// A verifier worker: takes replays off the queue, refuses at once what a replay's header cannot
// prove, re-runs the rest with the game's own headless verifier (the build that recorded it, kept
// running between checks), and marks the record verified or rejected in the board's database. Any
// number of workers, on this computer or others, serve one database; a job whose worker died is
// tried once more, then the record is set aside with its reason. See README.md.
'use strict';

const { spawn } = require('child_process');
const readline = require('readline');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { openQueue, checkingBoundSeconds } = require('./queue');
const { LineLogger } = require('./log');
const { BOARD_CLASS, TICKET_CLASS } = require('./schema');
const { acceptedBuilds, agreeOnBuilds } = require('./builds');
const { readHeader } = require('./replay-header');

const log = new LineLogger(process.env.RANKING_LOG_LEVEL || 'info');
const say = (level, ...parts) => log.log(level, ...parts);

function required(name) {
  const value = process.env[name];
  if (!value) {
    console.error(`${name} is not set; the verifier does not start without it (see server/README.md).`);
    process.exit(2);
  }
  return value;
}

const databaseURI = required('RANKING_DATABASE_URI');
const builds = acceptedBuilds(required('RANKING_BUILDS'));
const processes = Number(process.env.RANKING_VERIFIER_PROCESSES || 2);
// A check may take this long, and a tenth of the run's length more (the game re-runs a run far
// faster than real time); one that takes longer ends its process.
const timeoutSeconds = Number(process.env.RANKING_VERIFY_TIMEOUT_SECONDS || 5);
const OTHER_BUILD = 'update the game to be ranked';
// The time from a run's ticket to its send is at most the run's length (pauses count as play) this
// many times, and the ticket's time to start the run, and the network allowance for the send.
const SLOWEST = 1.05;
const networkSeconds = Number(process.env.RANKING_NETWORK_ALLOWANCE_SECONDS ?? 10);
const FRAMES_PER_SECOND = 60;
// For tests of what lands between judging and marking: while this folder holds a file "hold",
// each verdict waits before it is written (leaving "judged-RECORD-TICKET" there meanwhile).
const holdFolder = process.env.RANKING_VERIFY_HOLD_FOLDER || '';
const SWEEP_SECONDS = 5;

/** A check that took longer than a run of its length may take: a replay made to hold a verifier. */
class TimeoutError extends Error {}

// The .NET runtime tuned for a long-lived batch job: hot code is compiled at full speed as soon as it
// is found hot (not after the start's 100 ms lull, nor through an instrumented tier), so a fresh
// verifier checks its second replay as fast as its hundredth. An operator's own setting wins.
const BATCH_RUNTIME = { DOTNET_TieredPGO: '0', DOTNET_TC_CallCountingDelayMs: '0' };

/**
 * One long-lived verifier process of a build (its command with "-"): a replay's path a line on its
 * input, one verdict a line back, so that a check costs no start-up. A check that takes too long
 * ends the process (a fresh one serves the next check).
 */
class VerifierProcess {
  constructor(command) {
    this.child = spawn(command[0], [...command.slice(1), '-'], { stdio: ['pipe', 'pipe', 'inherit'], env: { ...BATCH_RUNTIME, ...process.env } });
    this.waiting = null;
    this.alive = true;
    this.busy = false;
    readline.createInterface({ input: this.child.stdout }).on('line', line => {
      const waiting = this.waiting;
      this.waiting = null;
      waiting?.(line);
    });
    this.child.on('exit', (code, signal) => {
      this.alive = false;
      const waiting = this.waiting;
      this.waiting = null;
      waiting?.(new Error(`the verifier process ended (${signal || 'exit code ' + code})`));
    });
    this.child.stdin.on('error', () => {}); // a process that ended is reported by its exit
  }

  check(file, seconds) {
    this.busy = true;
    return new Promise((resolve, reject) => {
      let late = false;
      const timer = setTimeout(() => {
        late = true;
        this.child.kill('SIGKILL');
      }, seconds * 1000);
      this.waiting = answer => {
        clearTimeout(timer);
        this.busy = false;
        if (late) return reject(new TimeoutError(`the check took longer than ${seconds.toFixed(1)} s`));
        if (answer instanceof Error) return reject(answer);
        try {
          const verdict = JSON.parse(answer);
          resolve({ code: exitCodeOf(verdict), verdict });
        } catch {
          reject(new Error(`the verifier printed no verdict: ${String(answer).slice(0, 200)}`));
        }
      };
      this.child.stdin.write(file + '\n');
    });
  }

  stop() {
    this.child.stdin.end();
  }
}

// The exit code a verdict line stands for: its "exit", or, from a verifier that leaves it out, what
// the game's --verify FILE would have ended with (0 ok, 2 a file it cannot judge, 4 a divergence).
function exitCodeOf(verdict) {
  if (Number.isInteger(verdict.exit)) return verdict.exit;
  if (verdict.ok === true) return 0;
  return /^(malformed replay|recorded by build)/.test(String(verdict.reason)) ? 2 : 4;
}

// The running verifier processes of each build, at most as many as checks run at a time.
const pools = new Map();

function verifierFor(build, command) {
  const pool = (pools.get(build) || []).filter(verifier => verifier.alive);
  pools.set(build, pool);
  let verifier = pool.find(candidate => !candidate.busy);
  if (!verifier) {
    verifier = new VerifierProcess(command);
    pool.push(verifier);
  }
  return verifier;
}

// A run's time from its ticket to its send, in seconds, held against its length: it cannot be
// shorter, and one played slower than real time (the usual way to make a hard run easy) is refused.
function timeProblem(frames, run) {
  const played = frames / FRAMES_PER_SECOND;
  const taken = (run.sent - run.issued) / 1000;
  const toStart = (run.expires - run.issued) / 1000;
  if (played > taken + 1) return `the run lasts ${played.toFixed(0)} s, more than the ${taken.toFixed(0)} s since its ticket`;
  const allowed = SLOWEST * played + toStart + networkSeconds;
  if (taken > allowed) return `the run of ${played.toFixed(0)} s took ${taken.toFixed(0)} s from its ticket, more than ${allowed.toFixed(0)} s: played slower than real time`;
  return null;
}

/**
 * What a run's own account (its replay's header, read before any simulation, or the verifier's
 * verdict) disproves about the record's run: another build, score, mode, ticket or seed, a
 * slowed game, or a length its ticket does not allow; null when nothing. What the account leaves out is not held.
 */
function disproof({ build, score, mode, ticket, seed, speed, frames }, run) {
  if (build !== undefined && build !== run.build) return `${OTHER_BUILD} (recorded by build ${build}, sent as ${run.build})`;
  if (score !== run.hiscore) return `the replay scores ${score}, the record ${run.hiscore}`;
  if (typeof mode !== 'string' || !mode.startsWith('Endless')) return `the replay is of ${mode}, not of Endless mode`;
  // A verifier that names the run's ticket and seed (the replay holds both) proves the run was played from this ticket.
  if (ticket !== undefined && ticket !== run.ticket) return 'the replay was played from another ticket';
  if (seed !== undefined && seed !== run.seed) return 'the replay was not played from its ticket\'s seed';
  // The game's speed setting slows the whole game, and a run played slowed is no run of the board's.
  if (speed !== undefined && speed !== 100) return `the run was played at ${speed} % game speed: slowed runs are not ranked`;
  return timeProblem(frames, run);
}

/** The record's new state for a verdict: verified, or rejected and why; throws when the check itself failed. */
function judge(run, code, verdict) {
  if (code === 0 && verdict.ok === true) {
    const { score, mode, ticket, seed, speed, frames } = verdict;
    const problem = disproof({ score, mode, ticket, seed, speed, frames }, run);
    return problem ? { state: 'rejected', reason: problem } : { state: 'verified' };
  }
  if (code === 4) return { state: 'rejected', reason: `the replay diverged: ${verdict.reason}` };
  if (code === 2) {
    const reason = String(verdict.reason || 'a malformed replay');
    return { state: 'rejected', reason: reason.startsWith('recorded by build') ? `${OTHER_BUILD} (${reason})` : reason };
  }
  throw new Error(`the verifier failed (exit code ${code}): ${verdict.reason}`);
}

let queue;

// The record's current run with its ticket: the seed, when it was issued and when the run used it.
async function currentRun(id) {
  const [run] = await queue.sql(`
    SELECT r."pendingScore" AS hiscore, r."pendingReplay" AS replay, r."pendingBuild" AS build, r.state, r.ticket,
           t.seed, t."createdAt" AS issued, t."usedAt" AS sent, COALESCE(t."expiresAt", t."createdAt" + interval '120 seconds') AS expires
    FROM "${BOARD_CLASS}" r LEFT JOIN "${TICKET_CLASS}" t ON t."objectId" = r.ticket
    WHERE r."objectId" = $1`, [id]);
  return run;
}

// A verified run becomes the record's listed one, unless the record lists a better verified run.
const LISTS_THE_RUN = `$1 = 'verified' AND (proven IS NOT TRUE OR "pendingScore" > hiscore)`;

/**
 * Writes a verdict on the run it judged, in one statement: a record whose run has changed since
 * (a newer run, with a job of its own) or that is no longer being checked is left as it is.
 */
async function mark(id, run, state, reason) {
  const marked = await queue.sql(`
    UPDATE "${BOARD_CLASS}" SET state = $1, reason = $2, "updatedAt" = now(),
      hiscore = CASE WHEN ${LISTS_THE_RUN} THEN "pendingScore" ELSE hiscore END,
      replay = CASE WHEN ${LISTS_THE_RUN} THEN "pendingReplay" ELSE replay END,
      build = CASE WHEN ${LISTS_THE_RUN} THEN "pendingBuild" ELSE build END,
      proven = proven IS TRUE OR $1 = 'verified',
      -- A run that failed stays for the operator to see; one verified is the listed one, or beaten by it.
      "pendingScore" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingScore" END,
      "pendingReplay" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingReplay" END,
      "pendingBuild" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingBuild" END
    WHERE "objectId" = $3 AND state = 'checking' AND ticket IS NOT DISTINCT FROM $4 AND "pendingScore" = $5
    RETURNING "objectId"`, [state, reason ?? null, id, run.ticket, run.hiscore]);
  if (marked.length === 0) {
    say('info', `Record ${id}: the verdict "${state}" on the run of ticket ${run.ticket} is dropped: the record has changed since`);
    return false;
  }
  say('info', `Record ${id}: ${state}${reason ? ' (' + reason + ')' : ''}`);
  return true;
}

async function holdIfAsked(id, run) {
  if (!holdFolder) return;
  fs.writeFileSync(path.join(holdFolder, `judged-${id}-${run.ticket}`), '');
  while (fs.existsSync(path.join(holdFolder, 'hold'))) await new Promise(resolve => setTimeout(resolve, 20));
}

async function check(job) {
  const id = job.data.record;
  const run = await currentRun(id);
  if (!run || run.state !== 'checking') return { skipped: 'the record is not being checked' };
  const bytes = Buffer.from(run.replay || '', 'base64');
  const command = builds.get(run.build);
  let outcome;
  let header = null;
  try {
    header = readHeader(bytes);
  } catch (error) {
    outcome = { state: 'rejected', reason: error.message };
  }
  if (!outcome && !command) outcome = { state: 'rejected', reason: OTHER_BUILD };
  if (!outcome && header) {
    const refused = disproof(header, run);
    if (refused) outcome = { state: 'rejected', reason: refused };
  }
  if (!outcome) {
    const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-verify-'));
    try {
      const file = path.join(folder, 'run.replay');
      fs.writeFileSync(file, bytes);
      const seconds = timeoutSeconds + (header ? header.frames / FRAMES_PER_SECOND / 10 : 0);
      const { code, verdict } = await verifierFor(run.build, command).check(file, seconds);
      outcome = judge(run, code, verdict);
    } catch (error) {
      // A failed check is set aside on the run it failed on, not on one sent since.
      error.run = run;
      throw error;
    } finally {
      fs.rmSync(folder, { recursive: true, force: true });
    }
  }
  await holdIfAsked(id, run);
  await mark(id, run, outcome.state, outcome.reason);
  return outcome;
}

// The last try of a check failed: a run that held its verifier too long is rejected, any other is
// set aside (the fault may be the verifier's), if the record still holds the run that failed.
async function setAside(id, error) {
  const run = error.run ?? (await currentRun(id));
  if (run?.state !== 'checking') return;
  if (error instanceof TimeoutError) await mark(id, run, 'rejected', `${error.message}, twice`);
  else await mark(id, run, 'unchecked', `the check failed twice: ${error.message}`);
}

/**
 * Sets aside every record still being checked long after its send, whatever ended its job (an
 * expiry, a killed worker, a stopped database): no record stays `checking` for good.
 */
async function sweep() {
  const bound = checkingBoundSeconds();
  const swept = await queue.sql(`
    UPDATE "${BOARD_CLASS}" r SET state = 'unchecked', reason = $1, "updatedAt" = now()
    FROM "${TICKET_CLASS}" t
    WHERE r.state = 'checking' AND t."objectId" = r.ticket AND t."usedAt" < now() - make_interval(secs => $2)
    RETURNING r."objectId"`, [`no check ended within ${bound} s of the send`, bound]);
  for (const { objectId } of swept) say('warn', `Record ${objectId}: still being checked ${bound} s after its send; set aside as unchecked`);
}

async function main() {
  queue = await openQueue(databaseURI, { worker: true, log: say });
  await agreeOnBuilds(queue.sql, builds);
  const sweeping = setInterval(() => sweep().catch(error => say('warn', 'Records left being checked could not be swept:', error)), SWEEP_SECONDS * 1000);
  await queue.work(processes, async job => {
    try {
      return await check(job);
    } catch (error) {
      const last = job.retrycount >= job.retrylimit;
      say('error', `Record ${job.data.record}: the check failed${last ? ' for the last time' : ', and is tried again'}:`, error);
      // The job stays in the queue as failed, with its reason; the record says so to the operator and stays unlisted.
      if (!last) await queue.demote(job.id).catch(demoting => say('warn', `Record ${job.data.record}: its retry could not be put last:`, demoting));
      if (last) await setAside(job.data.record, error).catch(marking => say('error', `Record ${job.data.record} could not be marked:`, marking));
      throw error;
    }
  });
  const stop = () => {
    clearInterval(sweeping);
    for (const pool of pools.values()) for (const verifier of pool) verifier.stop();
    queue.stop().finally(() => process.exit(0));
  };
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  console.log(`Verifier ready: ${processes} at a time, builds ${[...builds.keys()].join(', ')}`);
}

main().catch(error => {
  console.error(`The verifier could not start: ${error && error.message ? error.message : error}`);
  process.exit(1);
});
