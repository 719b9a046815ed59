// The rate limits, per client address. Each pattern also matches the path's query strings, case
// and trailing-slash variants (Parse Server tests it against the whole request URL).
'use strict';

const MINUTE = 60 * 1000;
const HOUR = 60 * MINUTE;
const WRITES = ['POST', 'PUT', 'DELETE'];

/**
 * The limits for Parse Server's rateLimit option. With a Redis URL every process counts in Redis,
 * so N processes together allow what one would. Parse Server keys every limit's counter by the
 * client's address alone, so each limit gets a Redis database of its own (the URL's database
 * number, then the next ones) lest one limit's requests count against another.
 */
function rateLimits({ writesPerMinute, signUpsPerHour, redisUrl }) {
  const limits = [
    {
      // Every write to any path: records, sign-ups, installations, roles, sessions, functions.
      requestPath: '*',
      requestMethods: WRITES,
      requestTimeWindow: MINUTE,
      requestCount: writesPerMinute,
      errorResponseMessage: 'Too many ranking writes; try again in a minute.',
    },
    {
      requestPath: '/(users|classes/_User)(.*)',
      requestMethods: WRITES,
      requestTimeWindow: HOUR,
      requestCount: signUpsPerHour,
      errorResponseMessage: 'Too many sign-ups from this address; try again later.',
    },
    {
      // Players never log in with a password; an address trying to is guessing.
      requestPath: '/(login|loginAs|requestPasswordReset|verificationEmailRequest|upgradeToRevocableSession)(.*)',
      requestTimeWindow: HOUR,
      requestCount: signUpsPerHour,
      errorResponseMessage: 'Too many sign-ins from this address; try again later.',
    },
  ];
  if (!redisUrl) return limits;
  const base = new URL(redisUrl);
  const first = Number(base.pathname.replace(/^\//, '') || 0);
  return limits.map((limit, index) => {
    const url = new URL(base);
    url.pathname = `/${first + index}`;
    return { ...limit, redisUrl: url.toString() };
  });
}

module.exports = { rateLimits };
