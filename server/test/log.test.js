// What one log line says of what it is handed: errors with their first frames, refusals without,
// a request by its method and path, and never a body, a header or a session.
'use strict';

/**
 * Compares the exact text that the log's `describe` makes of texts, errors, requests and trigger
 * records. The records with a session token matter most: because the whole line is compared, any
 * field that starts to leak into the log fails its test.
 */
const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
/**
 * Renamed, because the test runner's own `describe` already has that name here.
 */
const { describe: describeValue } = require('../log');

function errorWithStack(message, extra = {}) {
  const error = Object.assign(new Error(message), extra);
  // A made-up stack keeps the expected line independent of where the test runs. Its fourth frame
  // is there to show that the line stops after three.
  error.stack = `Error: ${message}\n    at first (a.js:1:1)\n    at second (b.js:2:2)\n    at third (c.js:3:3)\n    at fourth (d.js:4:4)`;
  return error;
}

describe('log lines', () => {
  // The error's code decides about the frames: with none, or with 1, they are logged, while 101
  // marks an ordinary refusal and leaves them out. Line breaks become bars or arrows, so that one
  // event stays on one line.
  const cases = [
    ['a text on several lines', 'one\n  two\nthree', 'one | two | three'],
    ['nothing', undefined, ''],
    ['an error, with its first three frames', errorWithStack('boom'), 'Error: boom at first (a.js:1:1) < second (b.js:2:2) < third (c.js:3:3)'],
    ['Parse Server\'s internal error, with its frames', errorWithStack('broke', { code: 1 }), 'Error: broke (code 1) at first (a.js:1:1) < second (b.js:2:2) < third (c.js:3:3)'],
    ['a refusal, without its stack', errorWithStack('Object not found.', { code: 101 }), 'Error: Object not found. (code 101)'],
    ['an error-like record', { message: 'Permission denied', code: 119 }, 'Error: Permission denied (code 119)'],
    [
      'a request, without its body, headers or session',
      { method: 'POST', url: '/parse/classes/Tharvel_EndlessMode', headers: { 'x-parse-session-token': 'r:secret' }, body: { name: 'x', sessionToken: 'r:secret' } },
      'method=POST url=/parse/classes/Tharvel_EndlessMode',
    ],
    [
      'a trigger record with its error',
      { className: 'Tharvel_EndlessMode', triggerType: 'beforeSave', user: { sessionToken: 'r:secret' }, error: { message: 'name must be a text', code: 142 } },
      'className=Tharvel_EndlessMode triggerType=beforeSave Error: name must be a text (code 142)',
    ],
  ];
  for (const [what, value, line] of cases) {
    it(what, () => assert.equal(describeValue(value), line));
  }
});
