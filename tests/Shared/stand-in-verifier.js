// A stand-in for the game's `--verify -`, for the ranking server's tests: it reads a replay's path
// a line and answers each with one verdict a line, as the game does. The "replay" is a JSON object
// naming the verdict to give ({"exit": 0, "ok": true, "mode": "Endless", "score": 120, "frames":
// 6, "reason": null}), and optionally "sleep" (milliseconds to take) and "marks" (a folder where
// each check leaves a file named after its worker's process id). Anything else is a malformed
// replay (exit 2), as the game would answer.
'use strict';

const fs = require('fs');
const path = require('path');
const readline = require('readline');

const sleep = milliseconds => new Promise(resolve => setTimeout(resolve, milliseconds));

async function verdictOn(file) {
  let told;
  try {
    told = JSON.parse(fs.readFileSync(file, 'utf8'));
  } catch {
    told = null;
  }
  if (!told || typeof told !== 'object') return { ok: false, mode: '', score: 0, frames: 0, reason: 'malformed replay: not a replay', exit: 2 };
  if (typeof told.marks === 'string') fs.writeFileSync(path.join(told.marks, `started-${process.ppid}`), '');
  await sleep(told.sleep || 0);
  return { ok: told.ok, mode: told.mode, score: told.score, frames: told.frames, reason: told.reason ?? null, exit: told.exit };
}

(async () => {
  for await (const line of readline.createInterface({ input: process.stdin })) {
    process.stdout.write(JSON.stringify(await verdictOn(line)) + '\n');
  }
})();
