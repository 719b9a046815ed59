// The game builds whose runs the board ranks: RANKING_BUILDS, a JSON object from each build id
// (the game's version and content hash, as --version prints it) to the command that verifies a
// replay of that build (the replay file is added as its last argument), e.g.
// {"1.3.0+4be1…": "/opt/tharvel-1.3.0/tharvel --verify", "1.2.0+77a0…": "/opt/tharvel-1.2.0/tharvel --verify"}.
// The server processes publish the ids they accept in the database; every process and worker
// checks at start that it accepts the same.
'use strict';

const crypto = require('crypto');
const os = require('os');

const TABLE = 'tharvel_ranked_builds';
// A published set is current while a server process has renewed it this recently.
const RENEW_SECONDS = 30;
const CURRENT_SECONDS = 3 * RENEW_SECONDS;

function acceptedBuilds(text) {
  let parsed;
  try {
    parsed = JSON.parse(text);
  } catch {
    parsed = null;
  }
  if (!parsed || typeof parsed !== 'object' || Array.isArray(parsed) || Object.keys(parsed).length === 0) {
    throw new Error('RANKING_BUILDS must be a JSON object from build ids to verifier commands');
  }
  const builds = new Map();
  for (const [build, command] of Object.entries(parsed)) {
    const words = typeof command === 'string' ? command.trim().split(/\s+/).filter(Boolean) : [];
    if (words.length === 0) throw new Error(`RANKING_BUILDS: build ${build} has no verifier command`);
    builds.set(build, words);
  }
  return builds;
}

// The accepted ids as one comparable text; "" for a board that verifies nothing.
const idsOf = builds => (builds ? [...builds.keys()].sort().join('\n') : '');
const describe = ids => (ids ? ids.split('\n').join(', ') : 'none (verification off)');

// The build sets that running server processes have published (each renews its own row while it runs).
async function published(sql) {
  await sql(`CREATE TABLE IF NOT EXISTS ${TABLE} (process text PRIMARY KEY, builds text NOT NULL, renewed timestamptz NOT NULL)`);
  const rows = await sql(`SELECT DISTINCT builds FROM ${TABLE} WHERE renewed > now() - make_interval(secs => $1)`, [CURRENT_SECONDS]);
  return rows.map(row => row.builds);
}

/**
 * A server process's part: refuses to start (throws) while other processes serve other builds,
 * else publishes its own and renews them while it runs. sql(text, values) runs one statement.
 * Returns what withdraws them when the process stops.
 */
async function publishBuilds(sql, builds, log) {
  const ids = idsOf(builds);
  const others = (await published(sql)).filter(set => set !== ids);
  if (others.length > 0) {
    throw new Error(`the running server processes rank the builds ${describe(others[0])}, this one ${describe(ids)}: ` +
      'give every process the same RANKING_BUILDS (stop them all to change it)');
  }
  const me = `${os.hostname()}:${process.pid}:${crypto.randomUUID()}`;
  const renew = () => sql(`INSERT INTO ${TABLE} (process, builds, renewed) VALUES ($1, $2, now())
    ON CONFLICT (process) DO UPDATE SET renewed = now()`, [me, ids]);
  await renew();
  await sql(`DELETE FROM ${TABLE} WHERE renewed < now() - make_interval(secs => $1)`, [CURRENT_SECONDS]);
  const timer = setInterval(() => renew().catch(error => log.log('warn', 'The ranked builds could not be renewed:', error)), RENEW_SECONDS * 1000);
  timer.unref();
  return async () => {
    clearInterval(timer);
    await sql(`DELETE FROM ${TABLE} WHERE process = $1`, [me]);
  };
}

/** A worker's part: refuses to start (throws) unless the server processes rank exactly its builds. */
async function agreeOnBuilds(sql, builds) {
  const sets = await published(sql);
  const ids = idsOf(builds);
  if (sets.length === 0) throw new Error('no server process runs on this database: start them first');
  const other = sets.find(set => set !== ids);
  if (other !== undefined) {
    throw new Error(`the server processes rank the builds ${describe(other)}, this worker ${describe(ids)}: give both the same RANKING_BUILDS`);
  }
}

module.exports = { acceptedBuilds, publishBuilds, agreeOnBuilds };
