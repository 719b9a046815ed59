// The header of a replay file, read without running anything: enough to refuse a run whose replay
// cannot prove it before a verifier spends a slot on it. The file is eight bytes "THARVRP" and the
// format version, then a zlib stream whose start is the header: texts (a varint length and UTF-8)
// and varints (signed ones zigzag-coded), in the order below.
'use strict';

const zlib = require('zlib');

const MAGIC = Buffer.from('THARVRP');
// The formats read: 2 adds the game speed after the recording time.
const FORMAT_VERSIONS = new Set([1, 2]);
// The header is a few hundred bytes; only the stream's start is inflated, so a file that inflates
// to far more costs no more than this.
const COMPRESSED_HEAD_BYTES = 4096;
const MAX_TEXT_BYTES = 1024;

/**
 * The header of the replay in bytes: { build, mode, ticket, seed, frames, score, speed } (the speed
 * only from format 2 on); null when the file is not of a format read here (the verifier then says
 * what it is); throws when it is, but broken.
 */
function readHeader(bytes) {
  if (bytes.length < MAGIC.length + 1 || !bytes.subarray(0, MAGIC.length).equals(MAGIC)) return null;
  const version = bytes[MAGIC.length];
  if (!FORMAT_VERSIONS.has(version)) return null;
  let head;
  try {
    head = zlib.inflateSync(bytes.subarray(MAGIC.length + 1, MAGIC.length + 1 + COMPRESSED_HEAD_BYTES), { finishFlush: zlib.constants.Z_SYNC_FLUSH });
  } catch (error) {
    throw new Error(`malformed replay: ${error.message}`, { cause: error });
  }
  let at = 0;
  const unsigned = () => {
    let value = 0;
    for (let shift = 0; shift < 63; shift += 7) {
      if (at >= head.length) throw new Error('malformed replay: its header is cut short');
      const byte = head[at++];
      value += (byte & 0x7f) * 2 ** shift;
      if ((byte & 0x80) === 0) return value;
    }
    throw new Error('malformed replay: a number in its header is too long');
  };
  const signed = () => {
    const raw = unsigned();
    return raw % 2 === 0 ? raw / 2 : -(raw + 1) / 2;
  };
  const text = () => {
    const length = unsigned();
    if (length > MAX_TEXT_BYTES || at + length > head.length) throw new Error('malformed replay: a text in its header is too long');
    const value = head.toString('utf8', at, at + length);
    at += length;
    return value;
  };
  const build = text();
  const mode = text();
  text(); // the first scene
  text(); // the language
  const ticket = text();
  const seed = signed();
  unsigned(); // the start frame
  unsigned(); // the start clock
  const frames = unsigned();
  unsigned(); // ended
  const score = signed();
  signed(); // when it was recorded
  const speed = version >= 2 ? unsigned() : undefined;
  return { build, mode, ticket, seed, frames, score, speed };
}

module.exports = { readHeader };
