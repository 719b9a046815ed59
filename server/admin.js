// The operator's tool: npm run admin -- COMMAND. It talks to a ranking server with the master key
// (so from loopback or an address in RANKING_MASTER_KEY_IPS), configured as the verifiers are:
// RANKING_SERVER_URL, RANKING_APP_ID, RANKING_MASTER_KEY. Answers in plain lines, or with --json
// in one JSON value on standard output. Exit 0 done, 1 the server refused (or could not be
// reached), 2 a bad command line. The server logs every change with the operator's address.
'use strict';

/**
 * Turns one command line into one result and prints it. Parsing yields a flat params object whose
 * command key picks the path: export and import run their own loops of requests around a local
 * file, while every other command sends params to the server as they stand. Results come back as
 * plain values, and only the last step turns them into JSON or into lines through the PLAIN table.
 * A new command therefore needs an entry in both COMMANDS and PLAIN. Failures travel as
 * exceptions, and their class decides the exit code.
 */
const fs = require('fs');
const { parseFile, STATES } = require('./board-file');
const { adminSettings, SettingError } = require('./settings');
const { FRAMES_PER_SECOND } = require('./constants');

const USAGE = `usage: npm run admin -- [--json] COMMAND
  list [--state ${[...STATES, 'hidden'].join('|')}] [--name TEXT] [--limit N]
  show ID
  hide ID --reason TEXT          restore ID [--reason TEXT]
  rename ID NAME [--reason TEXT]
  ban OWNER --reason TEXT        unban OWNER [--reason TEXT]
  reverify ID | reverify --state STATE [--reason TEXT]
  export FILE                    import FILE [--reason TEXT]`;

// Each command: its positional arguments, its options (those marked true are required).
const COMMANDS = {
  list: { args: [], options: { state: false, name: false, limit: false } },
  show: { args: ['id'], options: {} },
  hide: { args: ['id'], options: { reason: true } },
  restore: { args: ['id'], options: { reason: false } },
  rename: { args: ['id', 'name'], options: { reason: false } },
  ban: { args: ['owner'], options: { reason: true } },
  unban: { args: ['owner'], options: { reason: false } },
  reverify: { args: [], optionalArgs: ['id'], options: { state: false, reason: false } },
  export: { args: ['file'], options: {} },
  import: { args: ['file'], options: { reason: false } },
};
// An import goes in requests of about this size (the server takes bodies up to 256 KiB).
const BATCH_BYTES = 200 * 1024;

class Usage extends Error {}
class Refused extends Error {}

/**
 * Builds params from the words after the script name, or throws Usage. For example, rename abc Bob
 * --reason spam gives command rename, id abc, name Bob and reason spam.
 */
function parseCommandLine(argv) {
  const words = [...argv];
  const json = words.includes('--json');
  // The flag is taken out before the command name is read, so it may stand before or after the
  // command.
  const rest = words.filter(word => word !== '--json');
  const name = rest.shift();
  // The own-property test keeps an inherited name such as toString from passing as a command.
  const command = Object.hasOwn(COMMANDS, name ?? '') ? COMMANDS[name] : null;
  if (!command) throw new Usage(name ? `there is no command '${name}'` : 'a command is missing');
  const params = { command: name };
  const positional = [];
  while (rest.length > 0) {
    const word = rest.shift();
    if (word.startsWith('--')) {
      const option = word.slice(2);
      if (!Object.hasOwn(command.options, option)) throw new Usage(`${name} has no option ${word}`);
      if (rest.length === 0) throw new Usage(`${word} needs a value`);
      // The next word is the value whatever it looks like, and an option given twice keeps its
      // last value.
      params[option] = rest.shift();
    } else {
      positional.push(word);
    }
  }
  // Optional names follow the required ones, so positions map to names by index. For reverify the
  // list is just id, and zero or one word is accepted.
  const names = [...command.args, ...(command.optionalArgs ?? [])];
  if (positional.length < command.args.length || positional.length > names.length) throw new Usage(`${name} takes ${names.map(a => a.toUpperCase()).join(' ')}`);
  positional.forEach((value, index) => { params[names[index]] = value; });
  for (const [option, required] of Object.entries(command.options)) {
    // A reason of blanks alone counts as missing.
    if (required && (params[option] === undefined || params[option].trim() === '')) throw new Usage(`${name} needs --${option}`);
  }
  if (params.limit !== undefined) {
    // The text is tested before it is converted, so 0, 007 and 1e3 are refused and the largest
    // limit is 999999.
    if (!/^[1-9][0-9]{0,5}$/.test(params.limit)) throw new Usage('--limit must be a whole number from 1');
    params.limit = Number(params.limit);
  }
  if (params.state !== undefined && ![...STATES, ...(name === 'list' ? ['hidden'] : [])].includes(params.state)) throw new Usage(`--state must be one of ${[...STATES, 'hidden'].join(', ')}`);
  // The two sides are equal when both ID and --state are absent or both are given, so exactly one
  // of them gets through.
  if (name === 'reverify' && (params.id === undefined) === (params.state === undefined)) throw new Usage('reverify takes ID or --state STATE');
  return { json, params };
}

/** Calls functions/admin; a refusal or an unreachable server is a Refused error with the server's words. */
async function call(server, params) {
  let response;
  try {
    response = await fetch(`${server.url}/functions/admin`, {
      method: 'POST',
      headers: { 'X-Parse-Application-Id': server.appId, 'X-Parse-Master-Key': server.masterKey, 'Content-Type': 'application/json' },
      body: JSON.stringify(params),
    });
  } catch (error) {
    // fetch rejects with a general message and keeps the network error in cause, so the cause is
    // preferred.
    throw new Refused(`the server at ${server.url} could not be reached: ${error.cause?.message ?? error.message}`);
  }
  // Read as text first, so that an answer that is not JSON can still be quoted in the error below.
  const text = await response.text();
  let body = null;
  try {
    body = JSON.parse(text);
  } catch {
    // reported below
  }
  if (!response.ok) throw new Refused(body?.error ?? `the server answered HTTP ${response.status}`);
  if (!body || !('result' in body)) throw new Refused(`the server's answer is not one of functions/admin: ${text.slice(0, 200)}`);
  return body.result;
}

async function exportBoard(server, { file }) {
  const out = fs.openSync(file, 'w');
  let count = 0;
  try {
    // The starting value only lets the loop in. After that each answer's after goes into the next
    // request, until an answer has no more.
    for (let page = { more: true, after: '' }; page.more;) {
      page = await call(server, { command: 'export', after: page.after });
      // JSON.stringify escapes line breaks inside strings, so each object stays on one line, as
      // parseFile needs.
      for (const line of page.lines) fs.writeSync(out, JSON.stringify(line) + '\n');
      count += page.lines.length;
    }
  } finally {
    fs.closeSync(out);
  }
  return { file, lines: count };
}

/**
 * Splits the lines into batches, keeping their order. With three lines of 90000 bytes, two make
 * 180000 and the third would pass 204800, so it starts a new batch. No lines give no batches.
 */
function batches(lines) {
  const all = [];
  let batch = [];
  let size = 0;
  for (const line of lines) {
    // Counted in UTF-8 bytes, not characters: a kana takes three.
    const bytes = Buffer.byteLength(JSON.stringify(line));
    // The length test lets a line larger than the limit go alone, without an empty batch before
    // it.
    if (batch.length > 0 && size + bytes > BATCH_BYTES) {
      all.push(batch);
      batch = [];
      size = 0;
    }
    batch.push(line);
    size += bytes;
  }
  if (batch.length > 0) all.push(batch);
  return all;
}

// The whole file is checked here, then by the server batch by batch without writing; only a file
// that passes both is written.
async function importBoard(server, { file, reason }) {
  let lines;
  try {
    lines = parseFile(fs.readFileSync(file, 'utf8'));
  } catch (error) {
    throw new Refused(`${file}: ${error.message}`);
  }
  const parts = batches(lines);
  // This loop must finish before the next one starts, since a later batch may be the one refused.
  for (const lines of parts) await call(server, { command: 'import', lines, check: true });
  // Bans are counted from the file, because the loop below adds up only the three record counts.
  const total = { file, added: 0, changed: 0, unchanged: 0, bans: lines.filter(line => line.kind === 'ban').length };
  for (const lines of parts) {
    // Batches go one at a time in file order, and a refusal ends the loop before the later ones
    // are sent.
    const counts = await call(server, { command: 'import', lines, reason });
    for (const key of ['added', 'changed', 'unchanged']) total[key] += counts[key];
  }
  return total;
}

/**
 * Whole seconds as minutes and two-digit seconds, with no hours: 3725 seconds read 62:05. A
 * missing frame count reads as a hyphen.
 */
function minutes(frames) {
  if (!Number.isInteger(frames)) return '-';
  const seconds = Math.floor(frames / FRAMES_PER_SECOND);
  return `${Math.floor(seconds / 60)}:${String(seconds % 60).padStart(2, '0')}`;
}

/**
 * Hiding takes precedence over the verification state.
 */
function stateOf(record) {
  return record.hidden ? `hidden (${record.hidden})` : record.state ?? 'listed';
}

// The plain answer of each command; names are quoted, so that any name reads as one field.
const PLAIN = {
  // Ten tab-separated columns per record. The ?? operator keeps a score of 0, which || would turn
  // into a hyphen.
  list: records => records.map(r => [r.objectId, r.hiscore ?? '-', r.pendingScore ?? '-', stateOf(r), JSON.stringify(r.name), r.build ?? '-',
    minutes(r.frames), r.createdAt, r.updatedAt, r.hiddenReason ?? r.reason ?? ''].join('\t')),
  show: record => Object.entries(record).filter(([key]) => key !== 'checks').map(([key, value]) => `${key}: ${key === 'name' ? JSON.stringify(value) : value}`)
    .concat(record.checks.map(check => `check: ${check.state} queued ${check.queuedAt}${check.endedAt ? ' ended ' + check.endedAt : ''}${check.output ? ' ' + JSON.stringify(check.output) : ''}`)),
  hide: r => [`record ${r.id} hidden`],
  restore: r => [`record ${r.id} listed again`],
  rename: r => [`record ${r.id} renamed ${JSON.stringify(r.name)}`],
  ban: r => [`player ${r.owner} banned; ${r.recordsHidden} records hidden`],
  unban: r => [`player ${r.owner} unbanned; ${r.recordsShown} records listed again`],
  reverify: r => [`${r.queued.length} records queued for a check`, ...r.queued],
  export: r => [`${r.lines} lines written to ${r.file}`],
  import: r => [`${r.file}: ${r.added} records added, ${r.changed} changed, ${r.unchanged} unchanged; ${r.bans} bans`],
};

async function run(argv) {
  // Parsed before the settings are read, so a mistyped command is reported even where no server is
  // configured.
  const { json, params } = parseCommandLine(argv);
  const server = adminSettings(process.env);
  const result = params.command === 'export' ? await exportBoard(server, params)
    : params.command === 'import' ? await importBoard(server, params)
      : await call(server, params);
  return json ? JSON.stringify(result) : PLAIN[params.command](result).join('\n');
}

// Loading the module for parseCommandLine alone runs no command.
if (require.main === module) {
  run(process.argv.slice(2)).then(
    output => {
      // An empty plain list prints nothing, not a blank line.
      if (output) process.stdout.write(output + '\n');
    },
    error => {
      if (error instanceof Usage || error instanceof SettingError) {
        console.error(`admin: ${error.message}\n${USAGE}`);
        // Setting exitCode, not calling process.exit, lets pending output finish.
        process.exitCode = 2;
      } else {
        // A refusal needs only its message; an unexpected error prints its stack.
        console.error(`admin: ${error instanceof Refused ? error.message : error.stack}`);
        process.exitCode = 1;
      }
    });
}

module.exports = { parseCommandLine };
