// The server's log: one readable line per event on standard output (errors on standard error),
// whatever Parse Server hands over (texts, errors, request records). Stack traces are cut to their
// first frames on the same line, and request bodies and headers are never written.
'use strict';

const LEVELS = { error: 0, warn: 1, info: 2, verbose: 3, debug: 4, silly: 5 };
const MAX_LINE = 2000;
const STACK_FRAMES = 3;

function oneLine(text) {
  return String(text).replace(/\s*\n\s*/g, ' | ').trim();
}

// Parse Server's refusals (a bad request, a denied permission) are the client's doing: their
// stack says nothing. Code 1 is its internal error.
function isRefusal(error) {
  return Number.isInteger(error.code) && error.code > 1 && error.code < 1000;
}

function describeError(error) {
  const frames = typeof error.stack === 'string' && !isRefusal(error)
    ? error.stack.split('\n').slice(1, 1 + STACK_FRAMES).map(frame => frame.trim().replace(/^at /, ''))
    : [];
  const code = error.code !== undefined ? ` (code ${error.code})` : '';
  return oneLine(`${error.name || 'Error'}: ${error.message}${code}${frames.length ? ' at ' + frames.join(' < ') : ''}`);
}

// A few fields of a record are worth a line; everything else (bodies, headers, sessions) is left out.
function describe(value) {
  if (value === undefined || value === null) return '';
  if (value instanceof Error) return describeError(value);
  if (typeof value !== 'object') return oneLine(value);
  if (typeof value.message === 'string') return describeError(value);
  const parts = [];
  for (const key of ['method', 'url', 'className', 'triggerType', 'code', 'error']) {
    if (value[key] !== undefined && typeof value[key] !== 'object') parts.push(`${key}=${oneLine(value[key])}`);
  }
  if (value.error && typeof value.error === 'object') parts.push(describe(value.error));
  return parts.join(' ');
}

/** A Parse Server logger adapter that writes one line per call. */
class LineLogger {
  constructor(level = 'info') {
    this.limit = LEVELS[level] ?? LEVELS.info;
  }

  log(level, message, ...details) {
    if ((LEVELS[level] ?? LEVELS.info) > this.limit) return;
    const stacks = [message, ...details].filter(d => d && typeof d.stack === 'string').map(d => d.stack);
    // A stack handed over beside its error repeats it.
    const parts = [message, ...details]
      .filter(d => !(typeof d === 'string' && stacks.includes(d)))
      .map(describe)
      .filter(Boolean);
    let line = `${new Date().toISOString()} ${level}: ${parts.join(' ')}`;
    if (line.length > MAX_LINE) line = line.slice(0, MAX_LINE) + ' …';
    (level === 'error' || level === 'warn' ? process.stderr : process.stdout).write(line + '\n');
  }

  // The log query endpoint is for the master key only; this logger keeps nothing to answer it.
  query(options, callback) {
    const result = [];
    if (callback) callback(result);
    return Promise.resolve(result);
  }
}

module.exports = { LineLogger, describe };
