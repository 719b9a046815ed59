// The public board page: names escaped whatever they hold, the language by the browser's, and,
// in headless Chromium, the page's text against the API's top 30 and screenshots in both
// languages at a phone's and a desktop's width (written to THARVEL_BOARD_SCREENSHOTS, or a
// temporary folder, for a person to look at).
'use strict';

const { describe, it, before, after } = require('node:test');
const assert = require('node:assert/strict');
const { execFile, execFileSync } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { startServer, ok, newPlayer, sendRun, waitForState, top30, replayOf, sleep } = require('./local-server');
/**
 * The page's own functions are called directly too, so the escaping and language tests need
 * neither a server nor a browser.
 */
const { boardHtml, language, escape } = require('../board-page');

// Names a player could type, and what the page must hold for each.
const NAMES = [
  ['<script>alert(1)', '&#60;script&#62;alert(1)'],
  ['<b>bold</b>', '&#60;b&#62;bold&#60;/b&#62;'],
  ['&amp; &#60;', '&#38;amp; &#38;#60;'],
  ['Tom & Jerry', 'Tom &#38; Jerry'],
  ['"quoted" \'name\'', '&#34;quoted&#34; &#39;name&#39;'],
  ['مرحبا بالعالم', 'مرحبا بالعالم'],
  ['Z\u0334\u0327a\u0335l\u0336g\u0337o\u0338', 'Z\u0334\u0327a\u0335l\u0336g\u0337o\u0338'],
  ['名無し', '名無し'],
  ['<img src=x>', '&#60;img src=x&#62;'],
];

/**
 * Gives the first of the two names found on the PATH, or null. execFileSync throws when which
 * exits non-zero, so the catch means "not found" and the loop goes on.
 */
function chromium() {
  for (const name of ['chromium', 'chromium-browser']) {
    try {
      execFileSync('which', [name], { stdio: 'ignore' });
      return name;
    } catch {
      // not this one
    }
  }
  return null;
}

/**
 * Resolves with the page's markup as the browser holds it after parsing, or, given a screenshot
 * path, has the image written there instead. The language goes out as the Accept-Language header,
 * which is what the server chooses by.
 */
function browse(browser, url, { lang, width, height = 1400, screenshot }) {
  const args = ['--headless', '--no-sandbox', '--disable-gpu', '--hide-scrollbars', `--accept-lang=${lang}`, `--window-size=${width},${height}`,
    screenshot ? `--screenshot=${screenshot}` : '--dump-dom', url];
  return new Promise((resolve, reject) => {
    // A dumped page may exceed execFile's default buffer, which would end the browser, so 16 MiB
    // are allowed. A browser that hangs is killed after a minute.
    execFile(browser, args, { maxBuffer: 16 << 20, timeout: 60000 }, (error, stdout) => (error ? reject(error) : resolve(stdout)));
  });
}

// The page's rows as text: each cell's markup dropped and its entities read back.
function rowsOf(html) {
  // Tags go first and entities second; the other way round, a name such as <b>bold</b> would be
  // decoded and then stripped as markup. The text is decoded in one pass, so &#38;amp; becomes
  // &amp; and is not decoded again. Named entities are read as well as numbered ones, because a
  // browser writes its dump with names.
  const decode = text => text.replace(/<[^>]*>/g, '').replace(/&(#\d+|lt|gt|amp|quot|nbsp);/g, (_, code) =>
    ({ lt: '<', gt: '>', amp: '&', quot: '"', nbsp: '\u00a0' }[code] ?? String.fromCodePoint(Number(code.slice(1)))));
  // Only the table's body counts, which leaves out the header row. A page without a table gives no
  // rows and not an error.
  const body = /<tbody>([\s\S]*)<\/tbody>/.exec(html)?.[1] ?? '';
  return [...body.matchAll(/<tr>([\s\S]*?)<\/tr>/g)].map(row => [...row[1].matchAll(/<td[^>]*>([\s\S]*?)<\/td>/g)].map(cell => decode(cell[1])));
}

describe('board page', { timeout: 240000 }, () => {
  it('escapes every name: text, never markup', () => {
    // Scores fall by one from 1000, so the rows keep the order of NAMES and a row can be found by
    // its index.
    const records = NAMES.map(([name], i) => ({ name, hiscore: 1000 - i, frames: 3600 + i, updatedAt: '2027-01-02T03:04:05.000Z' }));
    const html = boardHtml('en', 'endless', records);
    for (const [name, shown] of NAMES) {
      // The bdi element keeps a right-to-left name from reordering the rank and score beside it,
      // so it is part of what is checked.
      assert.ok(html.includes(`<bdi>${shown}</bdi>`), name);
    }
    assert.ok(!/<script|<img|<b>/i.test(html));
    // The ampersands of the new entities must not be escaped again: a&b gives a&#38;b, not
    // a&#38;#38;b.
    assert.equal(escape('a&b<c>"d\'e'), 'a&#38;b&#60;c&#62;&#34;d&#39;e');
    assert.deepEqual(rowsOf(html)[0], ['1', '<script>alert(1)', '1000', '1:00', '2 Jan 2027']);
    // Row index 3 is the fourth name: rank 4, score 1000 - 3 = 997, and 3603 frames, which at 60
    // to the second still show as 1:00.
    assert.deepEqual(rowsOf(boardHtml('ja', 'endless', records))[3], ['4', 'Tom & Jerry', '997', '1:00', '2027年1月2日']);
    assert.match(boardHtml('en', 'endless', []), /<p>No runs on the board yet\.<\/p>/);
    // Without verification the page does not claim it.
    assert.doesNotMatch(boardHtml('en', 'endless', records, { verified: false }), /replayed and checked/);
  });

  it('speaks the browser\'s language: Japanese or English, English otherwise', () => {
    // Weight decides, not order: en;q=0.1,ja;q=0.2 gives Japanese. A language the page lacks is
    // passed over, so fr-FR,ja;q=0.5,en;q=0.4 gives Japanese too. An entry whose weight is no
    // number does not win, and undefined stands for a request without the header.
    for (const [header, lang] of [
      ['ja', 'ja'], ['ja-JP,ja;q=0.9,en;q=0.8', 'ja'], ['en-US,en;q=0.9,ja;q=0.8', 'en'], ['fr-FR,ja;q=0.5,en;q=0.4', 'ja'],
      ['de', 'en'], ['', 'en'], [undefined, 'en'], ['en;q=0.1,ja;q=0.2', 'ja'], ['ja;q=abc, en', 'en'],
    ]) assert.equal(language(header), lang, header);
  });

  describe('on a server', () => {
    let server;
    let browser;
    // Made while the suite is being defined, before it is known whether a browser exists. Unlike
    // the other temporary folders it is not removed, as its pictures are meant to be looked at.
    const shots = process.env.THARVEL_BOARD_SCREENSHOTS || fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-board-shots-'));

    before(async () => {
      browser = chromium();
      // A missing browser normally skips the test. Where the variable says 'required' it is an
      // error instead, so that such a run can't pass without having looked at the page.
      if (!browser && process.env.THARVEL_PARSE_TESTS === 'required') throw new Error('chromium is not installed');
      server = await startServer();
    });
    after(async () => server?.stop?.());

    it('shows the verified top 30 as the API lists it, and nothing it hides', async t => {
      if (server.unavailable) return t.skip(server.unavailable);
      if (!browser) return t.skip('chromium is not installed');
      // 34 verified runs, the odd names among them, over a few days; above them all, runs the board does not list.
      const day = Date.parse('2027-01-01T12:00:00.000Z');
      // The given fields are spread last and override the defaults. Each run is sent two hours
      // after the one before, while updatedAt is 10 January for them all, so a page showing the
      // wrong date would be noticed.
      const line = (i, fields) => ({
        kind: 'record', objectId: `page${i}`, owner: `owner${i}`, build: 'test-build', replay: replayOf(0),
        // The date shown is the listed run's send, not the record's last change.
        createdAt: new Date(day + i * 3.6e6).toISOString(), sentAt: new Date(day + i * 7.2e6).toISOString(),
        updatedAt: new Date(day + 9 * 8.64e7).toISOString(), ...fields,
      });
      // Scores fall strictly, by about a thousand a run: 51000, 49993, 48986. With no ties the
      // expected order is unambiguous, and 34 runs are more than the page's 30 places.
      const lines = Array.from({ length: 34 }, (_, i) => line(i, {
        name: i < NAMES.length ? NAMES[i][0] : i % 3 === 0 ? `プレイヤー${i}` : `Player ${i}`,
        hiscore: 51000 - i * 1000 - (i % 4) * 7, state: 'verified', proven: true, frames: 600 + i * 997,
      }));
      // These three claim more than the best listed score of 51000, so any that slipped through
      // would stand at the top and not drop off the end.
      lines.push(line(40, { name: 'Cheater', pendingScore: 99999, state: 'rejected', reason: 'the replay scores 5, the record 99999' }));
      lines.push(line(41, { name: 'Hidden name', hiscore: 88888, state: 'verified', proven: true, hidden: 'moderator', hiddenReason: 'a test' }));
      lines.push(line(42, { name: 'Still checking', pendingScore: 77777, state: 'checking' }));
      await ok(server, 'POST', 'functions/admin', { master: true, body: { command: 'import', lines } });
      // ... and one sent and verified as any player's.
      const sent = await sendRun(server, await newPlayer(server), { name: 'Sent today', score: 25500 });
      assert.equal((await waitForState(server, sent)).state, 'verified');

      const top = await top30(server);
      assert.equal(top.length, 30);
      const page = await browse(browser, `${server.origin}/board`, { lang: 'en', width: 1280 });
      assert.ok(!/<script|<img|<b>/i.test(page), 'no name became markup');
      const rows = rowsOf(page);
      assert.deepEqual(rows.map(row => row.slice(0, 3)), top.map((record, i) => [String(i + 1), record.name, String(record.hiscore)]));
      // The first run has 600 frames, ten seconds at 60 to the second, and its send date of 1
      // January.
      assert.deepEqual(rows[0].slice(3), ['0:10', '1 Jan 2027']);
      const today = new Date();
      // The page's dates are in UTC, so today's is built from UTC parts; the local date could be a
      // day off.
      assert.equal(rows.find(row => row[1] === 'Sent today')[4], `${today.getUTCDate()} ${today.toLocaleString('en', { month: 'short', timeZone: 'UTC' })} ${today.getUTCFullYear()}`);
      for (const left of ['Cheater', 'Hidden name', 'Still checking', 'checking']) assert.ok(!page.includes(left), left);

      // Naming the mode must give the same board as leaving it out, here at a phone's width.
      const ja = await browse(browser, `${server.origin}/board?mode=endless`, { lang: 'ja', width: 390 });
      assert.match(ja, /<html lang="ja">/);
      assert.match(ja, /順位/);
      assert.deepEqual(rowsOf(ja).map(row => row[1]), top.map(record => record.name));

      for (const [lang, width, height] of [['en', 1280, 1500], ['ja', 1280, 1500], ['en', 390, 1700], ['ja', 390, 1700]]) {
        const file = path.join(shots, `board-${lang}-${width}.png`);
        await browse(browser, `${server.origin}/board`, { lang, width, height, screenshot: file });
        // The size only tells that a real picture was written; how it looks is left to a person.
        assert.ok(fs.statSync(file).size > 10000, file);
      }
      t.diagnostic(`screenshots in ${shots}`);
    });

    it('is cached for a few seconds, varies by language, and refuses an unknown mode', async t => {
      if (server.unavailable) return t.skip(server.unavailable);
      const answer = await fetch(`${server.origin}/board`, { headers: { 'Accept-Language': 'ja' } });
      assert.equal(answer.status, 200);
      assert.match(answer.headers.get('cache-control'), /^public, max-age=[1-9]$/);
      // Without this header a shared cache could hand the Japanese page to a reader of English.
      assert.equal(answer.headers.get('vary'), 'Accept-Language');
      assert.match(answer.headers.get('content-security-policy'), /default-src 'none'/);
      assert.match(await answer.text(), /<html lang="ja">/);
      const unknown = await fetch(`${server.origin}/board?mode=stage`);
      assert.equal(unknown.status, 404);
      assert.match(await unknown.text(), /There is no such board/);
    });

    it('says so, and keeps nothing, while the board cannot be read', async t => {
      if (server.unavailable) return t.skip(server.unavailable);
      await server.control('database stop');
      try {
        await sleep(5500); // what was kept runs out
        const down = await fetch(`${server.origin}/board`, { headers: { 'Accept-Language': 'ja' } });
        assert.equal(down.status, 503);
        // An error page kept by a cache would go on being shown after the database is back.
        assert.equal(down.headers.get('cache-control'), 'no-store');
        assert.match(await down.text(), /ただいまランキングを表示できません/);
      } finally {
        // Started again even when an assertion above fails, so the server is not left without its
        // database.
        await server.control('database start');
      }
      let back;
      // The server may need a moment to reconnect, so it gets fifty tries 200 ms apart. On the
      // first pass back is still undefined, hence the optional access; after the last, the
      // assertion below reports the status that remained.
      for (let tries = 0; tries < 50 && back?.status !== 200; tries++) {
        await sleep(200);
        back = await fetch(`${server.origin}/board`);
      }
      assert.equal(back.status, 200);
      assert.match(await back.text(), /<tbody>/);
    });
  });
});
