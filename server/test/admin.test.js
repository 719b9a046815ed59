// The operator's tool against a real local server: every command, its plain and JSON answers,
// its exit codes, and the log line of each change.
'use strict';

const { describe, it, before, after } = require('node:test');
const assert = require('node:assert/strict');
const { execFile } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { startServer, api, ok, newPlayer, sendRun, waitForState, top30, sleep, BOARD, SERVER } = require('./local-server');

/**
 * One server serves the whole file and is set by the before hook. The tests run in order and their
 * records stay on the board, so lookups go by a name or an id and exact counts depend on what
 * earlier tests left.
 */
let server;

/** Runs the tool: resolves with { code, stdout, stderr }. */
function admin(...args) {
  // The promise has no reject path: a failing exit is a result the tests examine, so each caller
  // has to check the code itself.
  return new Promise(resolve => {
    // No shell is involved, so names with spaces, quotes or a percent sign reach the tool
    // unchanged. The given environment replaces the inherited one; process.env stands in while the
    // server offers no settings of its own.
    execFile('node', [path.join(SERVER, 'admin.js'), ...args], { env: server?.adminEnvironment ?? process.env }, (error, stdout, stderr) => {
      // For a tool that ran and failed, error.code is its exit status. If node could not be
      // started it is a text such as 'ENOENT', which equals none of the expected numbers.
      resolve({ code: error ? error.code : 0, stdout, stderr });
    });
  });
}

/**
 * For commands that must succeed: a non-zero exit fails the test with the tool's stderr as its
 * message. Expected refusals go through admin() instead.
 */
async function adminJson(...args) {
  const answer = await admin('--json', ...args);
  assert.equal(answer.code, 0, answer.stderr);
  return JSON.parse(answer.stdout);
}

/**
 * Reads the board through the API and not through the tool, so a change made by the tool is judged
 * by what players get. A run can also be missing because it ranks too low, hence the hide and ban
 * tests also look for the same run as present.
 */
async function listedIds() {
  return (await top30(server)).map(record => record.objectId);
}

/** A verified run of a new player: { player, id }. */
async function verifiedRun(name, score) {
  // A fresh player for each run keeps the runs apart: a player has one record on the board, as the
  // import test shows when it refuses a second one.
  const player = await newPlayer(server);
  const id = await sendRun(server, player, { name, score });
  // Waiting for the verdict matters, as a run is not listed before its check. The state is
  // asserted because the wait also ends on other verdicts, such as 'rejected'.
  assert.equal((await waitForState(server, id)).state, 'verified');
  return { player, id };
}

// The server's log line for a change, once written (the log reaches the test a moment later).
async function logLine(pattern) {
  // Fifty tries 100 ms apart give the line about five seconds. The search covers the whole log
  // since the server started, so a pattern needs an id or a reason that no earlier test has
  // logged.
  for (let tries = 0; tries < 50; tries++) {
    const line = server.log.find(text => pattern.test(text));
    if (line) return line;
    await sleep(100);
  }
  assert.fail(`no log line matches ${pattern}`);
}

describe('admin tool', { timeout: 240000 }, () => {
  before(async () => {
    server = await startServer();
  });
  // The optional calls cover a start that threw, which leaves server undefined, and a server
  // object that has nothing to stop.
  after(async () => server?.stop?.());

  it('refuses a bad command line with exit 2 and its usage', { skip: false }, async t => {
    // Whether a server could be started is known only once the before hook has run, so the skip is
    // decided inside the test and not in its options.
    if (server.unavailable) return t.skip(server.unavailable);
    // Missing, surplus, blank and unknown arguments in turn. Two cases are less plain: reverify
    // needs either an id or a state, so neither and both are refused, and a reason of one space
    // counts as no reason.
    for (const args of [[], ['frobnicate'], ['hide', 'abc'], ['hide', 'abc', '--reason', ' '], ['ban'], ['list', '--limit', 'ten'],
      ['list', '--state', 'nice'], ['list', '--colour', 'red'], ['reverify'], ['reverify', 'abc', '--state', 'unchecked'],
      ['show'], ['show', 'a', 'b'], ['rename', 'abc'], ['list', '--name']]) {
      const answer = await admin(...args);
      // Exit 2 stands for a command line the tool can't use, exit 1 for a well-formed command that
      // is refused. 'abc' is no record here, so a 1 would mean that the tool had gone on to look
      // for it.
      assert.equal(answer.code, 2, `${args.join(' ')}: ${answer.stderr}`);
      assert.match(answer.stderr, /usage: npm run admin/);
      // Usage goes to stderr alone, so a script that reads stdout gets no text it could take for
      // an answer.
      assert.equal(answer.stdout, '');
    }
    // The server side answers the master key alone.
    const player = await newPlayer(server);
    // Calls the function behind the tool directly with a player's session, since the tool itself
    // sends the operator's key.
    const asPlayer = await api(server, 'POST', 'functions/admin', { session: player.session, body: { command: 'list' } });
    assert.equal(asPlayer.status, 400);
    assert.match(asPlayer.body.error, /master key/i);
    // Started without admin(), which would pass the server's settings along. PATH alone is kept,
    // so that node is still found.
    const unconfigured = await new Promise(resolve => execFile('node', [path.join(SERVER, 'admin.js'), 'list'], { env: { PATH: process.env.PATH } },
      (error, stdout, stderr) => resolve({ code: error.code, stderr })));
    assert.equal(unconfigured.code, 2);
    assert.match(unconfigured.stderr, /RANKING_SERVER_URL, RANKING_APP_ID, RANKING_MASTER_KEY not set/);
  });

  it('lists and shows records, with states, filters and the checks of each run', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const a = await verifiedRun('List 100% Alpha', 1100);
    const b = await verifiedRun('list beta', 1050);
    // The replay is made to contradict its record: it says score 5 where the record claims 9000,
    // and that mismatch is the reason expected below.
    const rejected = await sendRun(server, await newPlayer(server), { name: 'List cheat', score: 9000, replay: Buffer.from(JSON.stringify({ exit: 0, ok: true, mode: 'Endless', score: 5, frames: 6 })).toString('base64') });
    assert.equal((await waitForState(server, rejected)).state, 'rejected');

    // Listed runs by their score, then runs kept apart from the board (a rejected one).
    const all = await adminJson('list', '--name', 'list');
    // The rejected run claims 9000 against 1100 and 1050 and still comes last: its claim does not
    // count as a score on the board.
    assert.deepEqual(all.map(r => r.objectId), [a.id, b.id, rejected]);
    assert.deepEqual(all.map(r => r.state), ['verified', 'verified', 'rejected']);
    assert.match(all[2].reason, /the replay scores 5, the record 9000/);
    // A run that has not passed its check holds its claim in pendingScore and has no hiscore at
    // all, so nothing that sorts by hiscore can rank it.
    assert.equal(all[2].pendingScore, 9000);
    assert.equal(all[2].hiscore, undefined);
    assert.equal(all[0].frames, 6);
    assert.equal(all[0].build, 'test-build');
    assert.equal(all[0].proven, true);
    assert.ok(all.every(r => r.owner === undefined && r.replay === undefined && r.pendingReplay === undefined), 'a list leaves out owners and replays');
    // The pattern's own characters stand for themselves; the case does not matter.
    assert.deepEqual((await adminJson('list', '--name', '100%')).map(r => r.objectId), [a.id]);
    assert.deepEqual((await adminJson('list', '--name', 'LIST', '--state', 'rejected')).map(r => r.objectId), [rejected]);
    // Three records match the name, so a single answer shows that the limit was applied.
    assert.equal((await adminJson('list', '--name', 'list', '--limit', '1')).length, 1);

    const plain = await admin('list', '--name', 'list');
    assert.equal(plain.code, 0);
    const lines = plain.stdout.trim().split('\n');
    assert.equal(lines.length, 3);
    // Columns are split by tabs: id, score, pending score, state, quoted name, build and time. A
    // dash marks a value the record lacks, here the pending score, and 6 frames are too short to
    // show as a second. Columns after the seventh are left out of the comparison.
    assert.deepEqual(lines[0].split('\t').slice(0, 7), [a.id, '1100', '-', 'verified', '"List 100% Alpha"', 'test-build', '0:00']);
    // The mirror image of the first line: no score, and the claim in the pending column.
    assert.deepEqual(lines[2].split('\t').slice(0, 4), [rejected, '-', '9000', 'rejected']);

    const shown = await adminJson('show', a.id);
    assert.equal(shown.owner, a.player.id);
    assert.match(shown.ticket, /^[A-Za-z0-9]+$/);
    // A ticket is issued before the run that uses it is sent, so its use can't be dated before its
    // issue.
    assert.ok(shown.ticketUsedAt >= shown.ticketIssuedAt);
    assert.ok(shown.replayBytes > 40);
    // One send queues one check. The test of reverify counts on this when it expects two.
    assert.equal(shown.checks.length, 1);
    // Two states that are easy to mix up: the outer one says that the check ran to its end, the
    // one in its output says what it found. A rejected run has a completed check too.
    assert.equal(shown.checks[0].state, 'completed');
    assert.equal(shown.checks[0].output.state, 'verified');
    const showPlain = await admin('show', a.id);
    // The m flag lets ^ and $ match at each line, as the plain answer to show has one field or
    // check to a line.
    assert.match(showPlain.stdout, new RegExp(`^owner: ${a.player.id}$`, 'm'));
    assert.match(showPlain.stdout, /^check: completed queued /m);

    // A rejected run is kept apart from the board, its replay with it.
    const kept = await adminJson('show', rejected);
    assert.equal(kept.pendingScore, 9000);
    assert.ok(kept.pendingReplayBytes > 40);
    // Zero bytes here together with the pending bytes above show that the rejected replay was not
    // also stored as the listed one.
    assert.equal(kept.replayBytes, 0);
    assert.equal(kept.checks.at(-1).output.state, 'rejected');

    // The command line is sound and only the record is missing, so the exit is 1 and no usage is
    // expected.
    const missing = await admin('show', 'nosuchrecord');
    assert.equal(missing.code, 1);
    assert.match(missing.stderr, /there is no record nosuchrecord/);
  });

  it('hides a record from every list, keeps it, and restores it; each change is one log line with the address and the reason', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const { id, player } = await verifiedRun('Offensive', 2000);
    // Checked before the hide, so that the absence below is known to come from the hide and not
    // from a low rank.
    assert.ok((await listedIds()).includes(id));

    const hidden = await admin('hide', id, '--reason', 'an offensive name');
    assert.equal(hidden.code, 0, hidden.stderr);
    assert.equal(hidden.stdout, `record ${id} hidden\n`);
    assert.ok(!(await listedIds()).includes(id));
    // An exact list, so no other record may be hidden at this point. The ban test leaves hidden
    // records behind and has to run after this one.
    assert.deepEqual((await adminJson('list', '--state', 'hidden')).map(r => [r.objectId, r.hidden, r.hiddenReason]), [[id, 'moderator', 'an offensive name']]);
    // Kept, and still the player's: its own record by its id, without the operator's reason.
    const own = await ok(server, 'GET', `classes/${BOARD}/${id}`, { session: player.session });
    assert.equal(own.hidden, 'moderator');
    assert.equal(own.hiddenReason, undefined);
    // ... and no one else's, even asked for by its id.
    const stranger = await newPlayer(server);
    // The answer is 404, as for a record that does not exist, so a stranger can't learn from it
    // that the record is hidden.
    assert.equal((await api(server, 'GET', `classes/${BOARD}/${id}`, { session: stranger.session })).status, 404);
    // Asked without a session and for the replay by name: naming a field must not open a way round
    // the hide.
    assert.equal((await api(server, 'GET', `classes/${BOARD}/${id}?keys=replay`)).status, 404);
    // A hide keeps the run's send date, which its checks are held against.
    const before = await ok(server, 'GET', `classes/${BOARD}/${id}`, { master: true });
    await logLine(new RegExp(`admin: (::ffff:)?127\\.0\\.0\\.1 did hide record ${id}: "an offensive name"`));
    // Hiding a hidden record is an error and not a silent success, just like the second restore
    // further down.
    assert.equal((await admin('hide', id, '--reason', 'again')).code, 1);

    const restored = await admin('restore', id, '--reason', 'the player asked');
    assert.equal(restored.code, 0, restored.stderr);
    assert.ok((await listedIds()).includes(id));
    assert.equal((await ok(server, 'GET', `classes/${BOARD}/${id}`, { master: true })).updatedAt, before.updatedAt);
    await logLine(new RegExp(`admin: (::ffff:)?127\\.0\\.0\\.1 did restore record ${id}: "the player asked"`));
    // No reason is given, and the refusal is still about the record's state and not the command
    // line: hide insists on a reason, restore does not.
    const again = await admin('restore', id);
    assert.equal(again.code, 1);
    assert.match(again.stderr, /is not hidden/);
  });

  it('renames a record under the players\' name rules', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const { id } = await verifiedRun('Rude name', 1500);
    const renamed = await adminJson('rename', id, 'Player 7', '--reason', 'a rude name');
    assert.deepEqual(renamed, { id, name: 'Player 7' });
    assert.equal((await top30(server)).find(r => r.objectId === id).name, 'Player 7');
    await logLine(new RegExp(`did rename record ${id} to "Player 7": "a rude name"`));
    // Seventeen characters are one over the limit. U+202E is an invisible format character that
    // turns the direction of the text after it, so a name could display as something other than
    // what is stored.
    for (const [name, problem] of [['x'.repeat(17), /at most 16 characters/], ['bad\u202Ename', /control, format/]]) {
      const refused = await admin('rename', id, name);
      assert.equal(refused.code, 1);
      assert.match(refused.stderr, problem);
    }
    // Both refused names must leave the earlier rename in place.
    assert.equal((await adminJson('show', id)).name, 'Player 7');
  });

  it('bans a player: every record hidden, writes and tickets refused; unban undoes only what the ban did', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const { id, player } = await verifiedRun('Farmer', 3000);
    const banned = await adminJson('ban', player.id, '--reason', 'farms accounts');
    // The ban is given the player's id, not a record's, and reports how many records it took off
    // the board.
    assert.deepEqual(banned, { owner: player.id, banned: true, recordsHidden: 1 });
    assert.ok(!(await listedIds()).includes(id));
    const ticket = await api(server, 'POST', 'functions/runTicket', { session: player.session, body: {} });
    assert.equal(ticket.status, 400);
    assert.equal(ticket.body.error, 'this player can\'t send runs');
    // A ban has to stop changes to an existing record as well as new tickets, or the player could
    // go on editing the one already sent.
    const write = await api(server, 'PUT', `classes/${BOARD}/${id}`, { session: player.session, body: { name: 'Still here' } });
    assert.equal(write.body.error, 'this player can\'t send runs');
    assert.equal((await adminJson('show', id)).banned, 'farms accounts');
    await logLine(new RegExp(`did ban player ${player.id}: "farms accounts"`));
    assert.equal((await admin('ban', player.id, '--reason', 'twice')).code, 1);
    assert.equal((await admin('ban', 'nosuchplayer', '--reason', 'x')).code, 1);
    // Lifting the ban lists the record again; a record hidden by hand before the ban stays hidden.
    const other = await verifiedRun('Hidden first', 2900);
    await adminJson('hide', other.id, '--reason', 'its name');
    await adminJson('ban', other.player.id, '--reason', 'also farms');
    // The ban must not overwrite the earlier reason: what hid a record decides whether unban may
    // show it again.
    assert.equal((await adminJson('show', other.id)).hiddenReason, 'its name');

    // One record shown for the first player, whom the ban had hidden, and none for the second,
    // whose record was hidden by hand.
    assert.deepEqual(await adminJson('unban', player.id), { owner: player.id, banned: false, recordsShown: 1 });
    assert.deepEqual(await adminJson('unban', other.player.id), { owner: other.player.id, banned: false, recordsShown: 0 });
    assert.ok((await listedIds()).includes(id));
    assert.ok(!(await listedIds()).includes(other.id));
    assert.equal((await api(server, 'POST', 'functions/runTicket', { session: player.session, body: {} })).status, 200);
    assert.equal((await admin('unban', player.id)).code, 1);
  });

  it('queues checks again, of one record or of every record in a state', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const { id } = await verifiedRun('Recheck', 1200);
    const again = await adminJson('reverify', id, '--reason', 'a verifier fault');
    assert.deepEqual(again, { queued: [id] });
    assert.equal((await waitForState(server, id)).state, 'verified');
    // One check from the send and one from reverify: the earlier one stays on the record as its
    // history.
    assert.equal((await adminJson('show', id)).checks.length, 2);

    // Runs whose checks were set aside after a verifier fault.
    const faulty = [await verifiedRun('Fault one', 1300), await verifiedRun('Fault two', 1310)].map(run => run.id);
    // The master key writes the state directly, which gives the records a fault's outcome without
    // making the verifier crash.
    for (const one of faulty) await ok(server, 'PUT', `classes/${BOARD}/${one}`, { master: true, body: { state: 'unchecked', reason: 'the check failed three times: a crash' } });
    const queued = await admin('reverify', '--state', 'unchecked');
    assert.equal(queued.code, 0, queued.stderr);
    // The count is exact, so no earlier test may leave an unchecked record behind. Only the first
    // line is compared, as more output may follow it.
    assert.equal(queued.stdout.split('\n')[0], '2 records queued for a check');
    for (const one of faulty) assert.equal((await waitForState(server, one)).state, 'verified');
    await logLine(/did reverify the unchecked records: no reason given/);
  });

  it('exports the board to JSON lines and imports it back, idempotently; a bad file is refused whole', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const { id, player } = await verifiedRun('Exported', 1700);
    // A second player, banned, so that the export holds a ban line as well as records.
    await adminJson('ban', (await verifiedRun('Exported ban', 1600)).player.id, '--reason', 'kept in the file');
    const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-admin-'));
    // Registered before anything is written, so the folder goes even when a later assertion fails.
    t.after(() => fs.rmSync(folder, { recursive: true, force: true }));
    const file = path.join(folder, 'board.jsonl');
    const exported = await adminJson('export', file);
    // The trim drops the final line break; without it the split would yield an empty last piece,
    // which JSON.parse refuses.
    const lines = fs.readFileSync(file, 'utf8').trim().split('\n').map(line => JSON.parse(line));
    assert.equal(exported.lines, lines.length);
    const record = lines.find(line => line.kind === 'record' && line.objectId === id);
    assert.equal(record.owner, player.id);
    assert.equal(record.state, 'verified');
    assert.ok(record.replay.length > 0);
    assert.ok(lines.some(line => line.kind === 'ban' && line.reason === 'kept in the file'));
    const records = lines.filter(line => line.kind === 'record');

    // Importing a file into the board it came from must change nothing. Records and bans together
    // account for the whole file, so lines of some third kind would break the sum.
    assert.deepEqual(await adminJson('import', file), { file, added: 0, changed: 0, unchanged: records.length, bans: lines.length - records.length });
    // A lost record comes back whole, with its id, owner, dates and replay.
    const whole = await ok(server, 'GET', `classes/${BOARD}/${id}?keys=name,hiscore,state,replay,updatedAt,createdAt`, { master: true });
    await ok(server, 'DELETE', `classes/${BOARD}/${id}`, { master: true });
    const back = await adminJson('import', file, '--reason', 'a restore');
    assert.equal(back.added, 1);
    assert.equal(back.unchanged, records.length - 1);
    const restored = await ok(server, 'GET', `classes/${BOARD}/${id}?keys=name,hiscore,state,replay,updatedAt,createdAt`, { master: true });
    // The dates are part of the comparison: a restored record must carry those of the file, not
    // the time of the import.
    assert.deepEqual(restored, whole);
    assert.ok((await listedIds()).includes(id));
    // ... and the player can update it as before.
    await ok(server, 'PUT', `classes/${BOARD}/${id}`, { session: player.session, body: { name: 'Exported again' } });
    await logLine(/did import \d+ lines: "a restore"/);

    const plain = await admin('import', file);
    assert.match(plain.stdout, /records added, 1 changed, \d+ unchanged; \d+ bans/);

    const bad = path.join(folder, 'bad.jsonl');
    // The first and last files open with a line that has no fault of its own and fail on their
    // second, so they show that good lines are not written ahead of a bad one. In the third,
    // JSON.stringify drops the undefined owner, which leaves the extra field as the fault.
    for (const [text, problem] of [
      ['{"kind":"record","objectId":"newone1","name":"x","hiscore":5,"createdAt":"2027-01-01T00:00:00.000Z","updatedAt":"2027-01-01T00:00:00.000Z"}\nnot json\n', /line 2: not JSON/],
      [`${JSON.stringify({ ...record, objectId: 'newone2', hiscore: -1 })}\n`, /line 1: 'hiscore' must be a number from 0/],
      [`${JSON.stringify({ ...record, objectId: 'newone3', owner: undefined, extra: 1 })}\n`, /line 1: a record has no field 'extra'/],
      [`${JSON.stringify({ ...record, objectId: 'newone4' })}\n`, new RegExp(`its player ${player.id} already has record ${id} here`)],
      [`${JSON.stringify({ ...record, objectId: 'newone5', owner: 'someone' })}\n${JSON.stringify({ ...record, objectId: 'newone6', owner: 'someone' })}\n`, /line 2: a second owner someone/],
    ]) {
      fs.writeFileSync(bad, text);
      const refused = await admin('import', bad);
      assert.equal(refused.code, 1, text);
      assert.match(refused.stderr, problem);
    }
    // The operator's list is used because it also holds runs that are not on the public board, and
    // the high limit keeps a wrongly written record from being cut off.
    const ids = (await adminJson('list', '--limit', '1000')).map(r => r.objectId);
    assert.ok(!ids.some(one => one.startsWith('newone')), 'nothing of a refused file is written');
  });
});
