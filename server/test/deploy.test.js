// The production units in deploy/: each verified by systemd-analyze as systemd would load it
// (one instance of each template, the shared sandbox drop-in included), without warnings, and
// the services' sandbox rated by systemd-analyze security. Neither needs a running systemd.
'use strict';

const { describe, it } = require('node:test');
const assert = require('node:assert/strict');
const { execFile, execFileSync } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');

const DEPLOY = path.join(__dirname, '..', 'deploy');
const UNITS = ['tharvel-ranking@1.service', 'tharvel-verifier@1.service', 'tharvel-ranking-backup.service', 'tharvel-ranking-backup.timer', 'tharvel-ranking.target'];
// systemd's scale: 0 the best sandbox, 10 none; below 2 it calls "OK".
const MOST_EXPOSURE = 2;

function analyze(args, unitPath) {
  return new Promise(resolve => {
    execFile('systemd-analyze', args, { env: { ...process.env, SYSTEMD_UNIT_PATH: `${unitPath}:`, SYSTEMD_LOG_COLOR: '0' } }, (error, stdout, stderr) => {
      resolve({ code: error ? error.code : 0, stdout, stderr });
    });
  });
}

function available() {
  try {
    execFileSync('systemd-analyze', ['--version'], { stdio: 'ignore' });
    return true;
  } catch {
    if (process.env.THARVEL_PARSE_TESTS === 'required') throw new Error('systemd-analyze is not installed (Debian: systemd)');
    return false;
  }
}

describe('deploy units', { timeout: 240000 }, () => {
  const folder = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-units-'));
  fs.cpSync(DEPLOY, folder, { recursive: true, filter: source => !source.endsWith('.example') && !source.endsWith('.sh') });
  const ready = available();

  it('pass systemd-analyze verify without a word', async t => {
    if (!ready) return t.skip('systemd-analyze is not installed');
    for (const unit of UNITS) {
      // An instance's name is looked up as systemd would: its template, in the unit path.
      const answer = await analyze(['verify', '--man=no', path.join(folder, unit)], folder);
      assert.equal(answer.code, 0, `${unit}: ${answer.stderr}`);
      assert.equal(answer.stderr.trim(), '', unit);
    }
    // A bad setting in the shared drop-in is a warning systemd-analyze prints: this test would see it.
    const broken = fs.mkdtempSync(path.join(os.tmpdir(), 'tharvel-units-'));
    fs.cpSync(folder, broken, { recursive: true });
    fs.appendFileSync(path.join(broken, 'tharvel-.service.d', 'sandbox.conf'), 'ProtectSystem=sometimes\n');
    const answer = await analyze(['verify', '--man=no', path.join(broken, 'tharvel-ranking@1.service')], broken);
    assert.match(answer.stderr, /sandbox\.conf.*protect system value/i);
    fs.rmSync(broken, { recursive: true, force: true });
  });

  it('sandbox every service', async t => {
    if (!ready) return t.skip('systemd-analyze is not installed');
    for (const unit of UNITS.filter(name => name.endsWith('.service'))) {
      const answer = await analyze(['security', '--offline=yes', `--threshold=${MOST_EXPOSURE * 10}`, '--no-pager', path.join(folder, unit)], folder);
      assert.equal(answer.code, 0, `${unit}: ${answer.stdout.split('\n').slice(-3).join(' ')} ${answer.stderr}`);
      const level = Number(/Overall exposure level for \S+: ([\d.]+)/.exec(answer.stdout)?.[1]);
      assert.ok(level <= MOST_EXPOSURE, `${unit}: exposure ${level}`);
      t.diagnostic(`${unit}: exposure ${level}`);
    }
  });

  it('come with an example of every environment file they read', () => {
    for (const unit of fs.readdirSync(DEPLOY).filter(name => name.endsWith('.service'))) {
      const text = fs.readFileSync(path.join(DEPLOY, unit), 'utf8');
      for (const [, file] of text.matchAll(/^EnvironmentFile=-?\/etc\/tharvel-ranking\/(\S+)$/gm)) {
        const example = file.replace('%i', '1') + '.example';
        assert.ok(fs.existsSync(path.join(DEPLOY, example)), `${unit} reads ${file}: no ${example}`);
      }
    }
  });
});
