// A backup and its restore, as server/README.md tells the operator: deploy/backup.sh (pg_dump),
// the database dropped, pg_restore into a new one, and the board's top 30 as before.
'use strict';

const { describe, it, before, after } = require('node:test');
const assert = require('node:assert/strict');
const { execFile } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { startServer, newPlayer, ok, top30, sleep, BOARD, SERVER } = require('./local-server');

let server;

function run(command, args, env) {
  return new Promise((resolve, reject) => {
    execFile(command, args, { env: { ...process.env, ...env } }, (error, stdout, stderr) => {
      if (error) reject(new Error(`${command} ${args.join(' ')}: ${stderr || error.message}`));
      else resolve(stdout);
    });
  });
}

// libpq's variables for the server's database, or another database on its PostgreSQL.
function libpq(database) {
  const uri = new URL(server.databaseURI);
  return { PGHOST: uri.hostname, PGPORT: uri.port, PGUSER: decodeURIComponent(uri.username), PGPASSWORD: decodeURIComponent(uri.password), PGDATABASE: database ?? uri.pathname.slice(1) };
}

// The top 30, once the server answers again (its connections to a dropped database are gone).
async function topWhenBack() {
  for (let tries = 0; ; tries++) {
    try {
      return await top30(server);
    } catch (error) {
      if (tries === 100) throw error;
      await sleep(100);
    }
  }
}

describe('backup', { timeout: 240000 }, () => {
  before(async () => {
    // Without verification the board lists every record.
    server = await startServer({ verify: false });
  });
  after(async () => server?.stop?.());

  it('restores the board it backed up: dump, drop, restore, the same top 30', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    await server.control('fill the board 200');
    // A player's own record too, whose player goes on updating it after the restore.
    const player = await newPlayer(server);
    const own = (await ok(server, 'POST', `classes/${BOARD}`, { session: player.session, body: { name: 'Restored <me>', hiscore: 2e6 } })).objectId;
    const before = await top30(server);
    assert.equal(before.length, 30);
    assert.equal(before[0].objectId, own);

    const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-backup-'));
    t.after(() => fs.rmSync(folder, { recursive: true, force: true }));
    const backup = { ...libpq(), RANKING_BACKUP_FOLDER: folder, RANKING_BACKUP_KEEP: '2' };
    for (let i = 0; i < 3; i++) {
      assert.match(await run('sh', [path.join(SERVER, 'deploy', 'backup.sh')], backup), /Backed up the board to .*board-\d{8}T\d{6}Z\.dump \(\d+ bytes\)/);
      await sleep(1100); // a new name each second
    }
    const dumps = fs.readdirSync(folder);
    assert.equal(dumps.length, 2, `the newest two are kept: ${dumps}`);
    const dump = path.join(folder, dumps.sort().at(-1));

    // The disk died: the database is gone, and made anew from the backup.
    await run('psql', ['-v', 'ON_ERROR_STOP=1', '-c', `DROP DATABASE ${libpq().PGDATABASE} WITH (FORCE)`], libpq('template1'));
    await run('psql', ['-v', 'ON_ERROR_STOP=1', '-c', `CREATE DATABASE ${libpq().PGDATABASE}`], libpq('template1'));
    await run('pg_restore', ['--no-owner', '--exit-on-error', '--dbname', libpq().PGDATABASE, dump], libpq());

    assert.deepEqual(await topWhenBack(), before);
    await ok(server, 'PUT', `classes/${BOARD}/${own}`, { session: player.session, body: { hiscore: 2e6 + 1 } });
    assert.equal((await top30(server))[0].hiscore, 2e6 + 1);
  });

  it('refuses a bad number of backups to keep', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    await assert.rejects(run('sh', [path.join(SERVER, 'deploy', 'backup.sh')], { RANKING_BACKUP_FOLDER: os.tmpdir(), RANKING_BACKUP_KEEP: 'all' }), /RANKING_BACKUP_KEEP is 'all'/);
  });
});
