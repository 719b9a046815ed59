// The public board page at /board: the top 30 as the game's board shows them, plain HTML and CSS
// in Japanese or English by the browser's language. It asks the board's own API as any player
// would (no key), so it shows exactly what the API lists and nothing the API hides.
'use strict';

const express = require('express');
const { BOARD_CLASS, BOARD_PAGE_PATH, FRAMES_PER_SECOND } = require('./constants');

const TOP = 30;
const CACHE_SECONDS = 5;
const MODES = { endless: BOARD_CLASS };

const TEXTS = {
  en: {
    title: 'Tharvel ranking', heading: 'Ranking', modes: { endless: 'Endless mode' },
    rank: 'Rank', name: 'Name', score: 'Score', length: 'Time', date: 'Date',
    empty: 'No runs on the board yet.',
    note: 'Every run on this board was replayed and checked by the server.',
    unavailable: 'The board cannot be shown right now. Please try again in a minute.',
    unknownMode: 'There is no such board.',
    months: ['Jan', 'Feb', 'Mar', 'Apr', 'May', 'Jun', 'Jul', 'Aug', 'Sep', 'Oct', 'Nov', 'Dec'],
    formatDate: (d, t) => `${d.getUTCDate()} ${t.months[d.getUTCMonth()]} ${d.getUTCFullYear()}`,
  },
  ja: {
    title: 'Tharvel ランキング', heading: 'ランキング', modes: { endless: 'エンドレスモード' },
    rank: '順位', name: '名前', score: 'スコア', length: '時間', date: '日付',
    empty: 'まだ記録はありません。',
    note: 'このランキングの記録は、すべてサーバーがリプレイを再生して確かめたものです。',
    unavailable: 'ただいまランキングを表示できません。しばらくしてからもう一度お試しください。',
    unknownMode: 'そのランキングはありません。',
    formatDate: d => `${d.getUTCFullYear()}年${d.getUTCMonth() + 1}月${d.getUTCDate()}日`,
  },
};

const STYLE = `
:root { color-scheme: light dark; --line: #8884; --accent: #c8402a; }
* { box-sizing: border-box; }
body { margin: 0; font: 16px/1.5 system-ui, sans-serif; }
main { max-width: 44rem; margin: 0 auto; padding: 1.5rem 1rem 3rem; }
h1 { margin: 0; font-size: 1.8rem; }
h1 small { display: block; font-size: 1rem; font-weight: normal; color: var(--accent); }
table { width: 100%; border-collapse: collapse; margin-top: 1rem; font-variant-numeric: tabular-nums; }
th, td { padding: .45rem .4rem; border-bottom: 1px solid var(--line); text-align: left; }
th { font-size: .8rem; text-transform: uppercase; letter-spacing: .05em; opacity: .75; }
.rank, .score, .length { text-align: right; white-space: nowrap; }
.rank { width: 3rem; font-weight: bold; }
.name { overflow-wrap: anywhere; max-width: 14rem; overflow: hidden; }
.date { white-space: nowrap; }
tbody tr:nth-child(-n+3) .rank { color: var(--accent); }
p { opacity: .75; font-size: .9rem; }
@media (max-width: 30rem) {
  body { font-size: 15px; }
  .date { display: none; }
  th, td { padding: .4rem .25rem; }
}`;

/** The page's language: the first of ja and en that the browser's Accept-Language ranks highest; English otherwise. */
function language(acceptLanguage) {
  let best = { lang: 'en', q: 0 };
  for (const part of String(acceptLanguage || '').split(',')) {
    const [tag, ...params] = part.trim().split(';');
    const q = Number(params.map(p => p.trim()).find(p => p.startsWith('q='))?.slice(2) ?? 1);
    const lang = tag.trim().toLowerCase().split('-')[0];
    if ((lang === 'ja' || lang === 'en') && Number.isFinite(q) && q > best.q) best = { lang, q };
  }
  return best.lang;
}

/** Text as HTML: never markup. */
function escape(text) {
  return String(text).replace(/[&<>"']/g, c => `&#${c.charCodeAt(0)};`);
}

function runLength(frames) {
  if (!Number.isInteger(frames) || frames < 0) return '—';
  const seconds = Math.floor(frames / FRAMES_PER_SECOND);
  return `${Math.floor(seconds / 60)}:${String(seconds % 60).padStart(2, '0')}`;
}

// When the listed run was sent; a board without verification lists a record as last saved.
function dateText(record, t) {
  const date = record.sentAt?.iso ?? record.updatedAt;
  return typeof date === 'string' && !Number.isNaN(Date.parse(date)) ? t.formatDate(new Date(date), t) : '';
}

function scoreText(score) {
  return typeof score === 'number' && Number.isFinite(score) ? String(score) : '—';
}

function page(lang, body, heading) {
  const t = TEXTS[lang];
  return `<!doctype html>
<html lang="${lang}">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>${escape(t.title)}</title>
<style>${STYLE}</style>
</head>
<body>
<main>
<h1>${escape(t.heading)}${heading ? `<small>${escape(heading)}</small>` : ''}</h1>
${body}
</main>
</body>
</html>
`;
}

/** The page of a mode's records; verified: whether the board lists only verified runs (and says so). */
function boardHtml(lang, mode, records, { verified = true } = {}) {
  const t = TEXTS[lang];
  // A name is set apart (bdi) so that a right-to-left one keeps the row's order.
  const rows = records.map((record, index) => `<tr><td class="rank">${index + 1}</td><td class="name"><bdi>${escape(record.name ?? '')}</bdi></td>` +
    `<td class="score">${scoreText(record.hiscore)}</td><td class="length">${runLength(record.frames)}</td>` +
    `<td class="date">${escape(dateText(record, t))}</td></tr>`).join('\n');
  const table = records.length === 0 ? `<p>${escape(t.empty)}</p>` : `<table>
<thead><tr><th class="rank">${t.rank}</th><th class="name">${t.name}</th><th class="score">${t.score}</th><th class="length">${t.length}</th><th class="date">${t.date}</th></tr></thead>
<tbody>
${rows}
</tbody>
</table>`;
  return page(lang, verified ? `${table}\n<p>${escape(t.note)}</p>` : table, t.modes[mode]);
}

/**
 * The /board route. serverURL: where this process answers the board's API (its own address);
 * appId: the application id the game sends; verified: whether the board lists verified runs only.
 */
function boardPage({ serverURL, appId, verified, log }) {
  const router = express.Router();
  // The top of each mode for a few seconds, fetched once however many ask meanwhile.
  const cache = new Map();

  function top(mode) {
    const cached = cache.get(mode);
    if (cached && cached.until > Date.now()) return cached.records;
    const records = fetch(`${serverURL}/classes/${MODES[mode]}?limit=${TOP}&order=-hiscore,createdAt&keys=name,hiscore,frames,sentAt,updatedAt`, {
      headers: { 'X-Parse-Application-Id': appId },
    }).then(async response => {
      if (!response.ok) throw new Error(`the board's API answered HTTP ${response.status}`);
      const { results } = await response.json();
      if (!Array.isArray(results)) throw new Error('the board\'s API answered without results');
      return results;
    });
    cache.set(mode, { records, until: Date.now() + CACHE_SECONDS * 1000 });
    records.catch(() => cache.delete(mode));
    return records;
  }

  router.get(BOARD_PAGE_PATH, (req, res) => {
    const lang = language(req.get('accept-language'));
    const mode = typeof req.query.mode === 'string' ? req.query.mode : 'endless';
    res.set({
      'Content-Type': 'text/html; charset=utf-8',
      'Content-Security-Policy': "default-src 'none'; style-src 'unsafe-inline'",
      'X-Content-Type-Options': 'nosniff',
      Vary: 'Accept-Language',
    });
    if (!Object.hasOwn(MODES, mode)) return res.status(404).send(page(lang, `<p>${escape(TEXTS[lang].unknownMode)}</p>`));
    top(mode).then(
      records => res.set('Cache-Control', `public, max-age=${CACHE_SECONDS}`).send(boardHtml(lang, mode, records, { verified })),
      error => {
        log.log('error', 'The board page could not read the board:', error);
        res.status(503).set({ 'Retry-After': '30', 'Cache-Control': 'no-store' }).send(page(lang, `<p>${escape(TEXTS[lang].unavailable)}</p>`));
      });
  });
  return router;
}

module.exports = { boardPage, language, escape, boardHtml };
