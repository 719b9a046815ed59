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
const { verifierSettings, settingsOrExit } = require('./settings');
const { openQueue, checkingBoundSeconds } = require('./queue');
const { LineLogger } = require('./log');
const { BOARD_CLASS, TICKET_CLASS, TICKET_EXPIRY_SECONDS, OTHER_BUILD, FRAMES_PER_SECOND } = require('./constants');
const { agreeOnBuilds } = require('./builds');
const { readHeader } = require('./replay-header');
const { exitCodeOf, disproof, judge } = require('./judge');
const metrics = require('./metrics');

const settings = settingsOrExit(() => verifierSettings(process.env));
const { builds, processes, timeoutSeconds, networkSeconds, holdFolder } = settings;
const log = new LineLogger(settings.logLevel);
const say = (level, ...parts) => log.log(level, ...parts);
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
    metrics.verifierProcessStarted();
    readline.createInterface({ input: this.child.stdout }).on('line', line => {
      const waiting = this.waiting;
      this.waiting = null;
      waiting?.(line);
    });
    this.child.on('exit', (code, signal) => {
      this.alive = false;
      metrics.verifierProcessEnded({ inUse: this.waiting !== null });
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

let queue;

// The record's current run with its ticket: the seed, when it was issued and when the run used it.
async function currentRun(id) {
  const [run] = await queue.sql(`
    SELECT r."pendingScore" AS hiscore, r."pendingReplay" AS replay, r."pendingBuild" AS build, r.state, r.ticket,
           t.seed, t."createdAt" AS issued, t."usedAt" AS sent, COALESCE(t."expiresAt", t."createdAt" + make_interval(secs => $2)) AS expires
    FROM "${BOARD_CLASS}" r LEFT JOIN "${TICKET_CLASS}" t ON t."objectId" = r.ticket
    WHERE r."objectId" = $1`, [id, TICKET_EXPIRY_SECONDS]);
  return run;
}

// A verified run becomes the record's listed one, unless the record lists a better verified run.
const LISTS_THE_RUN = `$1 = 'verified' AND (proven IS NOT TRUE OR "pendingScore" > hiscore)`;

/**
 * Writes a verdict on the run it judged, in one statement: a record whose run has changed since
 * (a newer run, with a job of its own) or that is no longer being checked is left as it is.
 * frames: the run's length, kept with it (and its send) when it becomes the listed run; queuedAt:
 * when its check was asked for, for the metrics.
 */
async function mark(id, run, state, reason, { frames = null, queuedAt = null } = {}) {
  const marked = await queue.sql(`
    UPDATE "${BOARD_CLASS}" SET state = $1, reason = $2, "updatedAt" = now(),
      hiscore = CASE WHEN ${LISTS_THE_RUN} THEN "pendingScore" ELSE hiscore END,
      replay = CASE WHEN ${LISTS_THE_RUN} THEN "pendingReplay" ELSE replay END,
      build = CASE WHEN ${LISTS_THE_RUN} THEN "pendingBuild" ELSE build END,
      frames = CASE WHEN ${LISTS_THE_RUN} THEN $6::double precision ELSE frames END,
      "sentAt" = CASE WHEN ${LISTS_THE_RUN} THEN $7::timestamptz ELSE "sentAt" END,
      proven = proven IS TRUE OR $1 = 'verified',
      -- A run that failed stays for the operator to see; one verified is the listed one, or beaten by it.
      "pendingScore" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingScore" END,
      "pendingReplay" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingReplay" END,
      "pendingBuild" = CASE WHEN $1 = 'verified' THEN NULL ELSE "pendingBuild" END
    WHERE "objectId" = $3 AND state = 'checking' AND ticket IS NOT DISTINCT FROM $4 AND "pendingScore" = $5
    RETURNING "objectId"`, [state, reason ?? null, id, run.ticket, run.hiscore, Number.isInteger(frames) ? frames : null, run.sent ?? null]);
  if (marked.length === 0) {
    say('info', `Record ${id}: the verdict "${state}" on the run of ticket ${run.ticket} is dropped: the record has changed since`);
    return false;
  }
  say('info', `Record ${id}: ${state}${reason ? ' (' + reason + ')' : ''}`);
  metrics.verdict({ state, reason }, queuedAt);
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
    const refused = disproof(header, run, { networkSeconds });
    if (refused) outcome = { state: 'rejected', reason: refused };
  }
  if (!outcome) {
    const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-verify-'));
    try {
      const file = path.join(folder, 'run.replay');
      fs.writeFileSync(file, bytes);
      const seconds = timeoutSeconds + (header ? header.frames / FRAMES_PER_SECOND / 10 : 0);
      const { code, verdict } = await verifierFor(run.build, command).check(file, seconds);
      outcome = { ...judge(run, code, verdict, { networkSeconds }), frames: verdict.frames };
    } catch (error) {
      // A failed check is set aside on the run it failed on, not on one sent since.
      error.run = run;
      throw error;
    } finally {
      fs.rmSync(folder, { recursive: true, force: true });
    }
  }
  await holdIfAsked(id, run);
  await mark(id, run, outcome.state, outcome.reason, { frames: outcome.frames ?? header?.frames, queuedAt: job.createdon });
  return outcome;
}

// The last try of a check failed: a run that held its verifier too long is rejected, any other is
// set aside (the fault may be the verifier's), if the record still holds the run that failed.
async function setAside(id, error, queuedAt) {
  const run = error.run ?? (await currentRun(id));
  if (run?.state !== 'checking') return;
  if (error instanceof TimeoutError) await mark(id, run, 'rejected', `${error.message}, twice`, { queuedAt });
  else await mark(id, run, 'unchecked', `the check failed twice: ${error.message}`, { queuedAt });
}

/**
 * Sets aside every record still being checked long after its send, whatever ended its job (an
 * expiry, a killed worker, a stopped database): no record stays `checking` for good.
 */
async function sweep() {
  const bound = checkingBoundSeconds(settings.verifyExpireSeconds);
  const swept = await queue.sql(`
    UPDATE "${BOARD_CLASS}" r SET state = 'unchecked', reason = $1, "updatedAt" = now()
    FROM "${TICKET_CLASS}" t
    WHERE r.state = 'checking' AND t."objectId" = r.ticket AND t."usedAt" < now() - make_interval(secs => $2)
      -- A check the operator asked for again counts from then.
      AND r."updatedAt" < now() - make_interval(secs => $2)
    RETURNING r."objectId"`, [`no check ended within ${bound} s of the send`, bound]);
  for (const { objectId } of swept) {
    say('warn', `Record ${objectId}: still being checked ${bound} s after its send; set aside as unchecked`);
    metrics.verdict({ state: 'unchecked', reason: `no check ended within ${bound} s of the send` }, null);
  }
}

async function main() {
  await metrics.serveMetrics('verifier', settings.metrics, say);
  queue = await openQueue(settings.databaseURI, { worker: true, expireSeconds: settings.verifyExpireSeconds, log: say });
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
      if (last) await setAside(job.data.record, error, job.createdon).catch(marking => say('error', `Record ${job.data.record} could not be marked:`, marking));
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
  say('info', `Verifier ready: ${processes} at a time, builds ${[...builds.keys()].join(', ')}`);
}

main().catch(error => {
  say('error', `The verifier could not start: ${error && error.message ? error.message : error}`);
  process.exit(1);
});
