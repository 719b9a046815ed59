// The game builds whose runs the board ranks: RANKING_BUILDS, a JSON object from each build id
// (the game's version and content hash, as --version prints it) to the command that verifies a
// replay of that build (the replay file is added as its last argument), e.g.
// {"1.3.0+4be1…": "/opt/tharvel-1.3.0/tharvel --verify", "1.2.0+77a0…": "/opt/tharvel-1.2.0/tharvel --verify"}.
'use strict';

function acceptedBuilds(text) {
  let parsed;
  try {
    parsed = JSON.parse(text);
  } catch {
    parsed = null;
  }
  if (!parsed || typeof parsed !== 'object' || Array.isArray(parsed) || Object.keys(parsed).length === 0) {
    throw new Error('RANKING_BUILDS must be a JSON object from build ids to verifier commands');
  }
  const builds = new Map();
  for (const [build, command] of Object.entries(parsed)) {
    const words = typeof command === 'string' ? command.trim().split(/\s+/).filter(Boolean) : [];
    if (words.length === 0) throw new Error(`RANKING_BUILDS: build ${build} has no verifier command`);
    builds.set(build, words);
  }
  return builds;
}

module.exports = { acceptedBuilds };
