// What more than one part of the server names or bounds alike: its paths, the classes, the game's
// frame rate, the bounds of a record's fields and the refusal of another build's run.
'use strict';

// Where the board's API is served (the players' address ends in it) and where its public page is.
const MOUNT_PATH = '/parse';
const BOARD_PAGE_PATH = '/board';
const BOARD_CLASS = 'Tharvel_EndlessMode';
// One-time run tickets: the seed of a ranked run and when it was issued.
const TICKET_CLASS = 'Tharvel_RunTicket';
// How soon a run must start after its ticket, unless RANKING_TICKET_EXPIRY_SECONDS says otherwise.
const TICKET_EXPIRY_SECONDS = 120;
// A run of a build the board does not rank: the server's refusal and the verifier's verdict (the game shows both).
const OTHER_BUILD = 'update the game to be ranked';
// The game's simulation rate: a run's length in frames.
const FRAMES_PER_SECOND = 60;
const MAX_SCORE = 1e9;
// A replay, base64: about 36 minutes of play at the game's 4 KB a minute.
const MAX_REPLAY_CHARS = 192 * 1024;
const BASE64 = /^[A-Za-z0-9+/]*={0,2}$/;
// Parse Server's object ids (and the run tickets' ids), as this server accepts them from outside.
const OBJECT_ID = /^[A-Za-z0-9]{1,32}$/;

module.exports = {
  MOUNT_PATH, BOARD_PAGE_PATH, BOARD_CLASS, TICKET_CLASS, TICKET_EXPIRY_SECONDS, OTHER_BUILD, FRAMES_PER_SECOND, MAX_SCORE, MAX_REPLAY_CHARS, BASE64, OBJECT_ID,
};
