// The queue of replays to check: pg-boss, a job queue kept in the board's own PostgreSQL database,
// so that it needs nothing more to run and survives whatever the database survives.
'use strict';

const PgBoss = require('pg-boss');

const QUEUE = 'verify-replay';
// A job is tried three times; then it is set aside (failed, with its reason) for the operator.
const RETRIES = 2;
// A job still running after this long is taken to have lost its worker, and is tried again.
const EXPIRE_SECONDS = Number(process.env.RANKING_VERIFY_EXPIRE_SECONDS || 60);

/**
 * Opens the queue on databaseURI. A sender (a server process) only adds jobs; a worker also runs
 * the upkeep that retries the jobs of a worker that died.
 */
async function openQueue(databaseURI, { worker = false, log } = {}) {
  const expireSeconds = EXPIRE_SECONDS;
  const boss = new PgBoss({
    connectionString: databaseURI,
    max: worker ? 4 : 2,
    supervise: worker,
    schedule: false,
    maintenanceIntervalSeconds: worker ? Math.max(1, Math.min(60, Math.floor(expireSeconds / 2))) : 120,
  });
  boss.on('error', error => log?.('error', 'The replay queue failed:', error));
  await boss.start();
  return {
    /** Asks for a check of the record's run as saved at revision (its updatedAt). */
    send: (record, revision) => boss.send(QUEUE, { record, revision }, { retryLimit: RETRIES, expireInSeconds: expireSeconds }),
    work: (concurrency, handler) => boss.work(QUEUE, { teamSize: concurrency, teamConcurrency: concurrency, newJobCheckInterval: 200, includeMetadata: true }, handler),
    stop: () => boss.stop({ graceful: false, wait: true }),
  };
}

module.exports = { openQueue, QUEUE };
