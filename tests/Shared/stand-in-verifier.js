// A stand-in for the game's `--verify FILE`, for the ranking server's tests: the "replay" is a JSON
// object naming the verdict to give ({"exit": 0, "ok": true, "mode": "Endless", "score": 120,
// "frames": 3600, "reason": null}), and optionally "sleep" (milliseconds to take) and "marks" (a
// folder where each check leaves a file named after its worker's process id). Anything else is a
// malformed replay (exit 2), as the game would answer.
'use strict';

const fs = require('fs');
const path = require('path');

let told;
try {
  told = JSON.parse(fs.readFileSync(process.argv[2], 'utf8'));
} catch {
  told = null;
}
if (!told || typeof told !== 'object') {
  console.log(JSON.stringify({ ok: false, mode: '', score: 0, frames: 0, reason: 'malformed replay: not a replay' }));
  process.exit(2);
}
if (typeof told.marks === 'string') fs.writeFileSync(path.join(told.marks, `started-${process.ppid}`), '');
setTimeout(() => {
  console.log(JSON.stringify({ ok: told.ok, mode: told.mode, score: told.score, frames: told.frames, reason: told.reason ?? null }));
  process.exit(told.exit);
}, told.sleep || 0);
