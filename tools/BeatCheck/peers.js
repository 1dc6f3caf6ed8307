// The npm peers of BeatCheck: `node peers.js music-tempo|essentia FILE.wav` prints one beat time (seconds) a line.
// FILE.wav is the mono 32-bit float WAV BeatCheck writes from the same decoded audio our tracker reads. The packages
// are installed by fetch-real-music.sh --peers into a folder outside the repository, which NODE_PATH names.
"use strict";
const fs = require("fs");

function readFloatWav(path) {
  const b = fs.readFileSync(path);
  let at = 12, rate = 0, data = null;
  while (at + 8 <= b.length) {
    const id = b.toString("ascii", at, at + 4), size = b.readUInt32LE(at + 4);
    if (id === "fmt ") rate = b.readUInt32LE(at + 12);
    if (id === "data") data = new Float32Array(b.buffer.slice(b.byteOffset + at + 8, b.byteOffset + at + 8 + size));
    at += 8 + size + (size & 1);
  }
  if (!rate || !data) throw new Error("not a float WAV: " + path);
  return { rate, data };
}

// Essentia's trackers assume 44.1 kHz; anything else is resampled linearly first.
function to44k({ rate, data }) {
  if (rate === 44100) return data;
  const n = Math.floor(data.length * 44100 / rate), out = new Float32Array(n);
  for (let i = 0; i < n; i++) {
    const x = i * rate / 44100, k = Math.floor(x), f = x - k;
    out[i] = (data[k] || 0) * (1 - f) + (data[k + 1] || 0) * f;
  }
  return out;
}

const [peer, file] = process.argv.slice(2);
const wav = readFloatWav(file);
let beats;
if (peer === "music-tempo") {
  const MusicTempo = require("music-tempo");
  // Its own defaults assume 44.1 kHz frames; it reads a plain array of samples.
  beats = new MusicTempo(Array.from(to44k(wav))).beats;
} else if (peer === "essentia") {
  const { Essentia, EssentiaWASM } = require("essentia.js");
  const essentia = new Essentia(EssentiaWASM);
  const result = essentia.BeatTrackerMultiFeature(essentia.arrayToVector(to44k(wav)));
  beats = Array.from(essentia.vectorToArray(result.ticks));
} else {
  throw new Error("unknown peer " + peer);
}
process.stdout.write(beats.map(t => t.toFixed(4)).join("\n") + "\n");
