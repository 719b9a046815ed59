// The queue of replays to check: pg-boss, a job queue kept in the board's own PostgreSQL database,
// so that it needs nothing more to run and survives whatever the database survives.
'use strict';

const PgBoss = require('pg-boss');

const QUEUE = 'verify-replay';
// A check that fails (a crash, a time-out, a lost worker) is tried once more; then the record is
// set aside as unchecked.
const RETRIES = 1;

/**
 * The longest a record stays `checking` once sent, when a job still running after expireSeconds
 * is taken to have lost its worker: every try expired, with room for the queue's upkeep to notice.
 * Past it the sweeper sets the record aside.
 */
function checkingBoundSeconds(expireSeconds) {
  return (RETRIES + 1) * expireSeconds * 2 + expireSeconds;
}

/** Whether a query failed for want of pg-boss's tables, which the first process to open the queue makes. */
function noQueueYet(error) {
  return error.code === '42P01' || error.code === '3F000';
}

/**
 * Opens the queue on databaseURI. A sender (a server process) only adds jobs; a worker also runs
 * the upkeep that retries the jobs of a worker that died. A job still running after expireSeconds
 * is taken to have lost its worker, and is tried again.
 */
async function openQueue(databaseURI, { worker = false, expireSeconds, log }) {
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
    /**
     * Asks for a check of the record's current run, sent from the address from. One job per record
     * waits at a time (a newer run of a record whose job waits is checked by that job), and the
     * waiting jobs of an address that has many are served after those of one that has few: an
     * address's flood delays another's run by at most the checks already running when it comes.
     */
    send: async (record, from) => {
      await boss.send(QUEUE, { record, from }, {
        retryLimit: RETRIES,
        expireInSeconds: expireSeconds,
        singletonKey: record,
        useSingletonQueue: true,
      });
      // Every waiting job of the address goes behind those of addresses with fewer waiting.
      await boss.db.executeSql(`
        UPDATE pgboss.job j SET priority = 1 - c.waiting
        FROM (SELECT count(*)::int AS waiting FROM pgboss.job WHERE name = $1 AND state < 'active' AND data->>'from' = $2) c
        WHERE j.name = $1 AND j.state < 'active' AND j.data->>'from' = $2`, [QUEUE, from]);
    },
    // A worker takes a new job as soon as one of its checks ends.
    work: (concurrency, handler) => boss.work(QUEUE, { teamSize: concurrency, teamConcurrency: concurrency, teamRefill: true, newJobCheckInterval: 200, includeMetadata: true }, handler),
    /** Puts a job that failed behind every job that has not: its retry waits until no first try does. */
    demote: id => boss.db.executeSql('UPDATE pgboss.job SET priority = priority - 1000 WHERE id = $1', [id]),
    /** One SQL statement on the queue's connections (the board's database). */
    sql: async (text, values) => (await boss.db.executeSql(text, values)).rows,
    stop: () => boss.stop({ graceful: false, wait: true }),
  };
}

module.exports = { openQueue, QUEUE, checkingBoundSeconds, noQueueYet };
