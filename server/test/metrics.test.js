// The metrics: the server processes' port (one for both processes of run-local.sh) and a
// verifier's own, scraped before and after a verified send and a rate-limit refusal.
'use strict';

/**
 * Starts one ranking server for the whole suite and reads its metrics as text over HTTP, from the
 * servers' port and from the verifier's. The tests share that server and its counters, so each
 * scrapes before and after its own actions and compares the difference, never a total. Verdicts
 * are counted in another process a little after the record changes, so those counters are polled
 * for a short while. The last test needs no server and calls the naming functions directly.
 */
const { describe, it, before, after } = require('node:test');
const assert = require('node:assert/strict');
const http = require('http');
const { startServer, ok, newPlayer, sendRun, waitForState, sleep } = require('./local-server');
const { reasonKind, routeOf } = require('../metrics');

let server;

// A verifier starts listening a moment after run-local.sh is ready.
async function scrape(port) {
  let response;
  for (let tries = 0; !response; tries++) {
    // A refused connection ends in `sleep`, which resolves to undefined, so the loop goes round
    // again. After 100 waits of 100 ms, about 10 s, the connection error is thrown. An answer with
    // a bad status is not retried but fails below.
    response = await fetch(`http://127.0.0.1:${port}/metrics`).catch(error => {
      if (tries === 100) throw error;
      return sleep(100);
    });
  }
  assert.equal(response.status, 200);
  assert.match(response.headers.get('content-type'), /^text\/plain/);
  return response.text();
}

// The value of one series ("name{label="value",…}"), 0 when absent.
function value(text, series) {
  // The space after the name keeps a series from matching a longer name that begins the same way,
  // or the same name with labels.
  const line = text.split('\n').find(l => l.startsWith(series + ' '));
  // A labelled counter may have no line until it first counts something, so absence has to read as
  // 0 for the differences to work.
  return line ? Number(line.slice(series.length + 1)) : 0;
}

// A request from another loopback address, as a player's would come: the rate limits apply to it.
function fromPlayerAddress(path, body) {
  const url = new URL(server.url + path);
  return new Promise((resolve, reject) => {
    // `http.request` can be bound to a local address, which fetch offers no option for. With
    // agent: false the request gets a connection of its own.
    const request = http.request({
      host: url.hostname, port: url.port, path: url.pathname, method: 'POST', localAddress: '127.0.0.2', agent: false,
      headers: { 'X-Parse-Application-Id': server.appId, 'Content-Type': 'application/json' },
    }, response => {
      // The body is not needed, but it must be read: otherwise the end event never comes and the
      // promise stays open.
      response.resume();
      response.on('end', () => resolve(response.statusCode));
    });
    request.on('error', reject);
    request.end(JSON.stringify(body));
  });
}

describe('metrics', { timeout: 240000 }, () => {
  before(async () => {
    // A check that takes longer than this ends its verifier process.
    server = await startServer({ environment: { RANKING_VERIFY_TIMEOUT_SECONDS: '1' } });
  });
  // The server is undefined if starting it threw, and has no `stop` if it was unavailable. Both
  // calls are optional so that cleaning up does not add a second error.
  after(async () => server?.stop?.());

  it('move with a verified send, on the servers\' one port and on the verifier\'s', async t => {
    // Whether the server could start is known only once `before` has run, so the skip is decided
    // inside each test.
    if (server.unavailable) return t.skip(server.unavailable);
    const board = 'tharvel_http_requests_total{route="/parse/classes/Tharvel_EndlessMode",status="201"}';
    const verified = 'tharvel_verdicts_total{outcome="verified",reason="none"}';
    // Both baselines must be read before the run is sent, or its counts would already be in them.
    const serversBefore = await scrape(server.metricsPort);
    const verifierBefore = await scrape(server.verifierMetricsPort);
    assert.equal(value(serversBefore, 'tharvel_server_processes'), 2, 'both processes answer on the one port');

    const id = await sendRun(server, await newPlayer(server), { name: 'Measured', score: 700 });
    assert.equal((await waitForState(server, id)).state, 'verified');
    const serversAfter = await scrape(server.metricsPort);
    let verifierAfter = await scrape(server.verifierMetricsPort);
    // The verdict is counted once it is written, a moment after the record shows it.
    for (let tries = 0; value(verifierAfter, verified) === value(verifierBefore, verified) && tries < 20; tries++) {
      await sleep(100);
      verifierAfter = await scrape(server.verifierMetricsPort);
    }

    // These must rise by exactly 1: `newPlayer` signs up once, and `sendRun` draws one ticket and
    // uses it for one new record. Another request to one of these routes between the scrapes would
    // break the numbers.
    for (const [series, more] of [
      [board, 1], ['tharvel_tickets_issued_total', 1], ['tharvel_tickets_used_total', 1],
      ['tharvel_http_requests_total{route="/parse/users",status="201"}', 1],
      ['tharvel_http_request_duration_seconds_count{route="/parse/functions/runTicket"}', 1],
    ]) assert.equal(value(serversAfter, series) - value(serversBefore, series), more, series);
    assert.equal(value(verifierAfter, verified) - value(verifierBefore, verified), 1);
    assert.equal(value(verifierAfter, 'tharvel_verification_seconds_count') - value(verifierBefore, 'tharvel_verification_seconds_count'), 1);
    assert.ok(value(verifierAfter, 'tharvel_verifier_processes') >= 1);
    for (const series of ['tharvel_verification_queue_depth', 'tharvel_verification_queue_oldest_seconds', 'tharvel_database_connections{state="total"}',
      'tharvel_tickets_unused{kind="expired"}', 'tharvel_rate_limited_total{limit="writes"}']) {
      // These need only exist, as their values depend on the moment. A metric with labels may have
      // no series yet, so its TYPE line will do, looked up by the name before the brace. The line
      // break in front ties the match to the start of a line.
      assert.ok(serversAfter.includes(`\n${series} `) || serversAfter.includes(`# TYPE ${series.split('{')[0]} `), series);
    }
  });

  it('count unused tickets, and verifier processes that ended in a check, and its verdict', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const abandoned = 'tharvel_tickets_abandoned_total';
    const waiting = 'tharvel_tickets_unused{kind="waiting"}';
    const before = await scrape(server.metricsPort);
    const player = await newPlayer(server);
    // A player's new ticket takes the place of the unused one before it. Of three drawn in a row,
    // the first two are abandoned and the third is left waiting, hence the differences of 2 and 1
    // below.
    for (let i = 0; i < 3; i++) await ok(server, 'POST', 'functions/runTicket', { session: player.session, body: {} });
    const after = await scrape(server.metricsPort);
    assert.equal(value(after, abandoned) - value(before, abandoned), 2);
    assert.equal(value(after, waiting) - value(before, waiting), 1);

    const ended = 'tharvel_verifier_processes_ended_total';
    // A check that holds its verifier too long, twice, is the replay's fault: rejected.
    const unchecked = 'tharvel_verdicts_total{outcome="rejected",reason="check too long"}';
    const verifierBefore = await scrape(server.verifierMetricsPort);
    const id = await sendRun(server, await newPlayer(server), { name: 'Too slow', score: 1, replay: Buffer.from(JSON.stringify({ sleep: 5000 })).toString('base64') });
    assert.equal((await waitForState(server, id)).state, 'rejected');
    let verifierAfter = await scrape(server.verifierMetricsPort);
    for (let tries = 0; value(verifierAfter, unchecked) === value(verifierBefore, unchecked) && tries < 20; tries++) {
      await sleep(100);
      verifierAfter = await scrape(server.verifierMetricsPort);
    }
    // Two processes ended but only one verdict: the first timeout leads to another try, and only
    // the second settles the record.
    assert.equal(value(verifierAfter, ended) - value(verifierBefore, ended), 2, 'each of the two tries ended its process');
    assert.equal(value(verifierAfter, unchecked) - value(verifierBefore, unchecked), 1);
  });

  it('count rate-limit refusals by limit', async t => {
    if (server.unavailable) return t.skip(server.unavailable);
    const limited = 'tharvel_rate_limited_total{limit="writes"}';
    const before = value(await scrape(server.metricsPort), limited);
    const statuses = [];
    // The writes limit is 20 a minute for each address but this server's own.
    for (let i = 0; i < 22; i++) statuses.push(await fromPlayerAddress('/functions/ownRecord', {}));
    assert.equal(statuses.filter(status => status === 429).length, 2);
    assert.equal(value(await scrape(server.metricsPort), limited) - before, 2);
  });

  it('name routes without making new series for made-up paths, and reasons by kind', () => {
    // The known names are passed in as sets. A class or function outside them is folded into a
    // placeholder, so that callers inventing paths cannot make the number of series grow without
    // end.
    const classes = new Set(['Tharvel_EndlessMode']);
    const functions = new Set(['runTicket']);
    for (const [path, route] of [
      ['/parse/classes/Tharvel_EndlessMode', '/parse/classes/Tharvel_EndlessMode'],
      ['/parse/classes/Tharvel_EndlessMode/abc123', '/parse/classes/Tharvel_EndlessMode/:id'],
      ['/parse/classes/Made_Up_1', '/parse/classes/:class'],
      ['/parse/functions/runTicket', '/parse/functions/runTicket'],
      ['/parse/functions/guess', '/parse/functions/:name'],
      ['/parse//users/', '/parse/users'],
      ['/board', '/board'],
      ['/wp-login.php', 'other'],
    ]) assert.equal(routeOf(path, classes, functions), route, path);
    // Reasons carry scores, times and builds that differ from run to run. Reducing them to a fixed
    // set of kinds keeps the label's values few, with 'none' for a missing reason and 'other' for
    // an unfamiliar one.
    for (const [reason, kind] of [
      [undefined, 'none'], ['the replay scores 300, the record 1000000000', 'score'], ['the replay diverged: at frame 9', 'diverged'],
      ['the run of 60 s took 900 s: played far slower than real time', 'too slow'], ['update the game to be ranked (recorded by build x)', 'other build'],
      ['the run was played at 50 % game speed: slowed runs are not ranked', 'slowed'],
      ['the check failed three times: a crash', 'check failed'], ['malformed replay: cut short', 'malformed'], ['something new', 'other'],
    ]) assert.equal(reasonKind(reason), kind, reason);
  });
});
