// What every request passes first, checked without a server: paths as the routers read them, the
// closed doors, paging values, nesting depth and the operators' addresses.
'use strict';

/**
 * Checks the guard's functions directly with plain values, without any request being sent. Paths
 * go through `routedPath` before `closedDoor` sees them, so the table covers the two together, and
 * the remaining functions are tested one by one. Open doors and near misses stand beside the
 * closed ones, to catch a rule that grows too wide as well as one that misses a spelling.
 */
const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
const { routedPath, requestMethod, closedDoor, badPaging, tooDeep, addressList } = require('../guard');

describe('closed doors, as the routers read a path', () => {
  const cases = [
    ['POST', '/parse/batch', 'This server does not take batch requests.'],
    ['GET', '/Parse//BATCH/', 'This server does not take batch requests.'],
    ['POST', '/parse/batch/more', 'This server does not take batch requests.'],
    ['POST', '/parse/upgradeToRevocableSession', 'Sessions are made by signing up.'],
    ['POST', '/parse/sessions', 'Sessions are made by signing up.'],
    ['PUT', '/parse/sessions/abc', 'Sessions are made by signing up.'],
    ['DELETE', '/parse/classes/_Session/abc', 'Sessions are made by signing up.'],
    ['GET', '/parse/sessions/me', undefined],
    ['POST', '/parse/classes/_SessionLog', undefined],
    ['POST', '/parse/batcher', undefined],
    ['POST', '/parse/classes/Tharvel_EndlessMode', undefined],
  ];
  for (const [method, path, error] of cases) {
    // `closedDoor` takes the path below the mount point, so the 6 characters of /parse are cut off
    // after routing has evened out case and slashes. An open door has no error to read, which the
    // optional access turns into undefined.
    it(`${method} ${path}: ${error ?? 'open'}`, () => assert.equal(closedDoor(routedPath(path).slice('/parse'.length), method)?.error, error));
  }

  // Only a POST may stand for another method, and only with a text in `_method`, which is
  // upper-cased. A number there is ignored, and a request without a body keeps its own method.
  it('reads the method a POST stands for', () => {
    assert.equal(requestMethod({ method: 'POST', body: { _method: 'delete' } }), 'DELETE');
    assert.equal(requestMethod({ method: 'POST', body: { _method: 3 } }), 'POST');
    assert.equal(requestMethod({ method: 'GET', body: { _method: 'DELETE' } }), 'GET');
    assert.equal(requestMethod({ method: 'PUT' }), 'PUT');
  });
});

describe('badPaging', () => {
  // Each row holds the list of sources, spread into the call, and the key expected to be at fault.
  // Sources that are not objects are passed over, and numbers count as well as their plain decimal
  // texts: '05', '1e3' and a ten-digit skip are refused.
  const cases = [
    [[{ skip: '10', limit: '30' }], null],
    [[{ skip: 0 }, { limit: 100 }], null],
    [[null, 'text'], null],
    [[{ limit: '1e3' }], 'limit'],
    [[{ skip: '-1' }], 'skip'],
    [[{ skip: '05' }], 'skip'],
    [[{ skip: '1000000000' }], 'skip'],
    [[{ skip: { $gt: 1 } }], 'skip'],
    [[{}, { limit: 2.5 }], 'limit'],
  ];
  for (const [sources, key] of cases) {
    it(`${JSON.stringify(sources)}: ${key ?? 'whole numbers'}`, () => assert.equal(badPaging(...sources), key));
  }
});

describe('tooDeep', () => {
  // Builds from the inside out, so `chain(2)` is { a: { a: 1 } }. A loop is needed because 100000
  // recursive calls could overflow the stack before the check is even reached.
  const chain = depth => {
    let value = 1;
    for (let i = 0; i < depth; i++) value = { a: value };
    return value;
  };
  const cases = [
    ['a plain value', 'text', 0, false],
    ['an object at the limit', chain(16), 16, false],
    ['an object past it', chain(17), 16, true],
    ['arrays count as levels', [[[1]]], 2, true],
    ['a wide but shallow body', { a: [1, 2, 3], b: { c: 'd' } }, 2, false],
    ['a chain far too deep to walk by recursion', chain(100000), 16, true],
  ];
  for (const [what, value, maxDepth, deep] of cases) {
    // The title is a written text, since JSON.stringify would itself run out of stack on the
    // deepest chain.
    it(what, () => assert.equal(tooDeep(value, maxDepth), deep));
  }
});

describe('addressList', () => {
  const isOperator = addressList(['127.0.0.1', '::1', '10.0.0.0/24', 'fd00::/64']);
  const cases = [
    ['127.0.0.1', true], ['::ffff:127.0.0.1', true], ['::1', true], ['10.0.0.7', true], ['::ffff:10.0.0.9', true], ['fd00::5', true],
    ['10.0.1.1', false], ['127.0.0.2', false], ['fd01::5', false], ['', false], [undefined, false],
  ];
  for (const [address, expected] of cases) {
    it(`${String(address)}: ${expected ? 'an operator' : 'not an operator'}`, () => assert.equal(isOperator(address), expected));
  }
});
