// A verifier worker: takes replays off the queue, re-runs each with the game's own headless
// verifier (the build that recorded it, kept running between checks), and marks the record
// verified or rejected with the master key. Any number of workers, on this computer or others, serve one database; a job whose worker
// died is retried, and one that fails three times is set aside with its reason. See README.md.
'use strict';

const { spawn } = require('child_process');
const readline = require('readline');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { openQueue } = require('./queue');
const { LineLogger } = require('./log');
const { BOARD_CLASS, TICKET_CLASS } = require('./schema');
const { acceptedBuilds } = require('./builds');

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
const serverURL = required('RANKING_SERVER_URL').replace(/\/$/, '');
const appId = required('RANKING_APP_ID');
const masterKey = required('RANKING_MASTER_KEY');
const builds = acceptedBuilds(required('RANKING_BUILDS'));
const processes = Number(process.env.RANKING_VERIFIER_PROCESSES || 2);
const timeoutSeconds = Number(process.env.RANKING_VERIFY_TIMEOUT_SECONDS || 30);
const OTHER_BUILD = 'update the game to be ranked';
// A run is played at most this many times slower than real time (pauses count as play), give or
// take the allowance for what comes before it (the title, a loading screen, the send).
const SLOWEST = 2;
const allowanceSeconds = Number(process.env.RANKING_RUN_ALLOWANCE_SECONDS || 300);
const FRAMES_PER_SECOND = 60;

async function parse(method, route, body) {
  const response = await fetch(`${serverURL}/${route}`, {
    method,
    headers: { 'X-Parse-Application-Id': appId, 'X-Parse-Master-Key': masterKey, 'Content-Type': 'application/json' },
    body: body === undefined ? undefined : JSON.stringify(body),
  });
  const text = await response.text();
  if (!response.ok) throw new Error(`${method} ${route}: HTTP ${response.status} ${text.slice(0, 200)}`);
  return JSON.parse(text);
}

/**
 * One long-lived verifier process of a build (its command with "-"): a replay's path a line on its
 * input, one verdict a line back, so that a check costs no start-up. A check that takes too long
 * ends the process (a fresh one serves the next check).
 */
class VerifierProcess {
  constructor(command) {
    this.child = spawn(command[0], [...command.slice(1), '-'], { stdio: ['pipe', 'pipe', 'inherit'] });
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

  check(file) {
    this.busy = true;
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => {
        this.child.kill('SIGKILL');
      }, timeoutSeconds * 1000);
      this.waiting = answer => {
        clearTimeout(timer);
        this.busy = false;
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

/**
 * The record's new state for a verdict: verified, or rejected and why; throws when the check itself
 * failed. The run's time is held against the time from its ticket to its send: a run cannot last
 * longer than that, and one played far slower than real time (the usual way to make a hard run
 * easy) is refused.
 */
function judge(record, ticket, code, verdict) {
  if (code === 0 && verdict.ok === true) {
    if (verdict.score !== record.hiscore) return { state: 'rejected', reason: `the replay scores ${verdict.score}, the record ${record.hiscore}` };
    if (typeof verdict.mode !== 'string' || !verdict.mode.startsWith('Endless')) return { state: 'rejected', reason: `the replay is of ${verdict.mode}, not of Endless mode` };
    // A verifier that names the run's ticket and seed (the replay holds both) proves the run was played from this ticket.
    if (verdict.ticket !== undefined && verdict.ticket !== record.ticket) return { state: 'rejected', reason: 'the replay was played from another ticket' };
    if (verdict.seed !== undefined && verdict.seed !== ticket.seed) return { state: 'rejected', reason: 'the replay was not played from its ticket\'s seed' };
    if (verdict.speed !== undefined && verdict.speed !== 100) return { state: 'rejected', reason: `the run was played at ${verdict.speed} % game speed: slowed runs are not ranked` };
    const played = verdict.frames / FRAMES_PER_SECOND;
    const taken = (Date.parse(record.updatedAt) - Date.parse(ticket.createdAt)) / 1000;
    if (played > taken + 1) return { state: 'rejected', reason: `the run lasts ${played.toFixed(0)} s, more than the ${taken.toFixed(0)} s since its ticket` };
    if (taken > SLOWEST * played + allowanceSeconds) return { state: 'rejected', reason: `the run of ${played.toFixed(0)} s took ${taken.toFixed(0)} s: played far slower than real time` };
    return { state: 'verified' };
  }
  if (code === 4) return { state: 'rejected', reason: `the replay diverged: ${verdict.reason}` };
  if (code === 2) {
    const reason = String(verdict.reason || 'a malformed replay');
    return { state: 'rejected', reason: reason.startsWith('recorded by build') ? `${OTHER_BUILD} (${reason})` : reason };
  }
  throw new Error(`the verifier failed (exit code ${code}): ${verdict.reason}`);
}

async function check(job) {
  const { record: id, revision } = job.data;
  const record = await parse('GET', `classes/${BOARD_CLASS}/${encodeURIComponent(id)}?keys=hiscore,replay,build,state,ticket,updatedAt`);
  // A newer run of the same record has a job of its own.
  if (record.state !== 'checking' || record.updatedAt !== revision) return { skipped: 'the record has changed since' };
  const command = builds.get(record.build);
  let outcome;
  if (!command) {
    outcome = { state: 'rejected', reason: OTHER_BUILD };
  } else {
    const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-verify-'));
    try {
      const file = path.join(folder, 'run.replay');
      fs.writeFileSync(file, Buffer.from(record.replay || '', 'base64'));
      const { code, verdict } = await verifierFor(record.build, command).check(file);
      const ticket = await parse('GET', `classes/${TICKET_CLASS}/${encodeURIComponent(record.ticket)}`);
      outcome = judge(record, ticket, code, verdict);
    } finally {
      fs.rmSync(folder, { recursive: true, force: true });
    }
  }
  // Marked only if the run is still the one checked (a newer save has a job of its own).
  const now = await parse('GET', `classes/${BOARD_CLASS}/${encodeURIComponent(id)}?keys=state,updatedAt`);
  if (now.state !== 'checking' || now.updatedAt !== revision) return { skipped: 'the record has changed since' };
  await parse('PUT', `classes/${BOARD_CLASS}/${encodeURIComponent(id)}`, { state: outcome.state, reason: outcome.reason ?? { __op: 'Delete' } });
  say('info', `Record ${id}: ${outcome.state}${outcome.reason ? ' (' + outcome.reason + ')' : ''}`);
  return outcome;
}

async function setAside({ record: id, revision }, error) {
  const now = await parse('GET', `classes/${BOARD_CLASS}/${encodeURIComponent(id)}?keys=state,updatedAt`);
  if (now.state !== 'checking' || now.updatedAt !== revision) return;
  await parse('PUT', `classes/${BOARD_CLASS}/${encodeURIComponent(id)}`, { state: 'unchecked', reason: `the check failed three times: ${error.message}` });
}

async function main() {
  const queue = await openQueue(databaseURI, { worker: true, log: say });
  await queue.work(processes, async job => {
    try {
      return await check(job);
    } catch (error) {
      const last = job.retrycount >= job.retrylimit;
      say('error', `Record ${job.data.record}: the check failed${last ? ' for the last time; it is set aside' : ', and is tried again'}:`, error);
      // The job stays in the queue as failed, with its reason; the record says so to the operator and stays unlisted.
      if (last) await setAside(job.data, error).catch(marking => say('error', `Record ${job.data.record} could not be marked:`, marking));
      throw error;
    }
  });
  const stop = () => {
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
