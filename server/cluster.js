// Runs N ranking server processes (index.js) on one port of this computer, as a load balancer
// would spread players over N machines: node's cluster hands each new connection to the next
// process. A process that dies is replaced. Used by run-local.sh --processes N.
'use strict';

const cluster = require('cluster');
const fs = require('fs');
const path = require('path');
const { clusterSettings, settingsOrExit } = require('./settings');
const { LineLogger } = require('./log');
const metrics = require('./metrics');

const { count, metrics: metricsAddress, readyFile, logLevel } = settingsOrExit(() => clusterSettings(process.argv.slice(2), process.env));
const log = new LineLogger(logLevel);

cluster.setupPrimary({ exec: path.join(__dirname, 'index.js') });
let stopping = false;
let started = false;

function start() {
  return new Promise(resolve => {
    const worker = cluster.fork();
    worker.once('listening', () => resolve(worker));
    worker.once('exit', () => resolve(null));
  });
}

cluster.on('exit', (worker, code, signal) => {
  if (stopping || !started) return;
  log.log('error', `Ranking server process ${worker.process.pid} ended (${signal || 'exit code ' + code}); starting another.`);
  start();
});

for (const signal of ['SIGTERM', 'SIGINT', 'SIGHUP']) {
  process.on(signal, () => {
    stopping = true;
    for (const worker of Object.values(cluster.workers)) worker.process.kill('SIGTERM');
    const done = () => Object.keys(cluster.workers).length === 0 && process.exit(0);
    // A worker leaves the list at its exit or its disconnect, whichever comes last.
    cluster.on('exit', done);
    cluster.on('disconnect', done);
    done();
  });
}

(async () => {
  // The first process sets the database up alone; the others find it ready.
  if (!(await start())) {
    log.log('error', 'The first ranking server process did not start.');
    process.exit(1);
  }
  await Promise.all(Array.from({ length: count - 1 }, start));
  started = true;
  // One port answers the metrics of every process together.
  try {
    await metrics.serveClusterMetrics(metricsAddress, (level, ...parts) => log.log(level, ...parts));
  } catch (error) {
    log.log('error', `The metrics could not be served: ${error.message}`);
    stopping = true;
    process.exit(1);
  }
  log.log('info', `${count} ranking server processes ready`);
  // Whoever started this waits for the mark rather than for the first process's answer.
  if (readyFile) fs.writeFileSync(readyFile, '');
})();
