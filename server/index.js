// The ranking board's server: Parse Server on PostgreSQL, configured only from the environment.
'use strict';

const path = require('path');

// Logs go to standard output for the service manager; RANKING_LOGS_FOLDER adds daily files.
// Parse Server reads this when it loads: unset, it would write files into the current folder.
const logsFolder = process.env.RANKING_LOGS_FOLDER || null;
process.env.PARSE_SERVER_LOGS_FOLDER = logsFolder || 'null';
const { ParseServer } = require('parse-server');

const BOARD_CLASS = 'Tharvel_EndlessMode';

function required(name) {
  const value = process.env[name];
  if (!value) {
    console.error(`${name} is not set; the ranking server does not start without it (see server/README.md).`);
    process.exit(2);
  }
  return value;
}

// A positive whole number; without a fallback the variable is required.
function wholeNumber(name, fallback) {
  const text = fallback === undefined ? required(name) : process.env[name];
  if (!text) return fallback;
  const value = Number(text);
  if (!Number.isInteger(value) || value <= 0) {
    console.error(`${name} is '${text}'; it must be a positive whole number.`);
    process.exit(2);
  }
  return value;
}

const databaseURI = required('RANKING_DATABASE_URI');
const appId = required('RANKING_APP_ID');
const masterKey = required('RANKING_MASTER_KEY');
const publicServerURL = required('RANKING_PUBLIC_URL');
const port = wholeNumber('RANKING_PORT');
// Loopback unless asked otherwise: in production a TLS reverse proxy stands in front.
const host = process.env.RANKING_HOST || '127.0.0.1';
const writesPerMinute = wholeNumber('RANKING_WRITES_PER_MINUTE', 20);
const signUpsPerHour = wholeNumber('RANKING_SIGNUPS_PER_HOUR', 20);

if (masterKey.length < 32 || masterKey === appId) {
  console.error('RANKING_MASTER_KEY must be a random secret of at least 32 characters, different from the application id.');
  process.exit(2);
}

// Where the server reaches itself: loopback when it listens on every address.
function ownAddress(listening) {
  if (listening === '0.0.0.0' || listening === '::') return '127.0.0.1';
  return listening.includes(':') ? `[${listening}]` : listening;
}

const mountPath = '/parse';
const everyone = { '*': true };
const nobody = {};
const signedIn = { requiresAuthentication: true };

let schemaReady = false;

const options = {
  databaseURI,
  appId,
  masterKey,
  // The operator's key works from this computer only.
  masterKeyIps: ['127.0.0.1', '::1'],
  // The server's own calls stay on this computer; players use the public address.
  serverURL: `http://${ownAddress(host)}:${port}${mountPath}`,
  publicServerURL,
  port,
  host,
  mountPath,
  cloud: path.join(__dirname, 'cloud', 'main.js'),
  logsFolder,
  allowClientClassCreation: false,
  enableAnonymousUsers: true,
  enforcePrivateUsers: true,
  // Behind a reverse proxy every request comes from loopback; trust it to name the player's address.
  trustProxy: process.env.RANKING_TRUST_PROXY || false,
  schema: {
    definitions: [
      {
        className: BOARD_CLASS,
        fields: {
          name: { type: 'String' },
          hiscore: { type: 'Number' },
        },
        indexes: { hiscore_1: { hiscore: 1 } },
        classLevelPermissions: {
          find: everyone,
          get: everyone,
          count: nobody,
          create: signedIn,
          // Only signed-in players may update; each record's ACL then names the one who may.
          update: signedIn,
          delete: nobody,
          addField: nobody,
          protectedFields: { '*': [] },
        },
      },
    ],
    lockSchemas: true,
    afterMigration: () => {
      schemaReady = true;
    },
  },
  rateLimit: [
    {
      requestPath: '/classes/*',
      requestMethods: ['POST', 'PUT', 'DELETE'],
      requestTimeWindow: 60 * 1000,
      requestCount: writesPerMinute,
      errorResponseMessage: 'Too many ranking writes; try again in a minute.',
    },
    {
      requestPath: '/users',
      requestMethods: ['POST'],
      requestTimeWindow: 60 * 60 * 1000,
      requestCount: signUpsPerHour,
      errorResponseMessage: 'Too many sign-ups from this address; try again later.',
    },
  ],
};

async function main() {
  // Parse Server shuts itself down cleanly on SIGTERM and SIGINT.
  await ParseServer.startApp(options);
  if (!schemaReady) {
    console.error(`The class ${BOARD_CLASS} could not be set up; see the log above.`);
    process.exit(1);
  }
  console.log(`Ranking server ready on ${host}:${port}${mountPath} (public address ${publicServerURL})`);
}

main().catch(error => {
  console.error(`The ranking server could not start: ${error && error.message ? error.message : error}`);
  process.exit(1);
});
