#!/usr/bin/env python3
"""Writes a five-difficulty chart for one catalogue song.

Reads the song's events as `songstrike content midi SONG.mid --json` prints them (on standard input) and
writes a format-1 MIDI file: the song's conductor track (name, time signature, tempo) and one "Chart" track
with notes in every difficulty's key band, all taken from the song itself:

  SuperEasy (60-64)   every other beat, from the first melody note to the last
  Easy      (72-76)   every beat of that span
  Normal    (84-88)   the melody's notes, held as long as the melody holds them
  Advanced  (96-102)  the melody's notes plus the drum hits that fall between melody notes on half beats
  SuperHard (120-124) every drum hit (one note per tick)

Usage: songstrike content midi SONG.mid --json | make_sample_chart.py OUT.mid
"""
import json
import struct
import sys

BANDS = {"SuperEasy": (60, 64), "Easy": (72, 76), "Normal": (84, 88), "Advanced": (96, 102), "SuperHard": (120, 124)}
SHORT = 60  # ticks: a tap note (86 ticks or fewer make a short note)


def var_int(value):
    out = [value & 0x7F]
    value >>= 7
    while value:
        out.insert(0, 0x80 | (value & 0x7F))
        value >>= 7
    return bytes(out)


def band_key(band, n):
    low, high = BANDS[band]
    return low + n % (high - low + 1)


def track_chunk(events):
    """events: (tick, order, bytes); written in tick order, then in the given order."""
    body = bytearray()
    last = 0
    for tick, _, data in sorted(events, key=lambda e: (e[0], e[1])):
        body += var_int(tick - last) + data
        last = tick
    return b"MTrk" + struct.pack(">I", len(body)) + bytes(body)


def notes_of(track):
    """(start, end, key) of every note of a track, pairing each note-off with the latest pending note-on."""
    pending, notes = {}, []
    for e in track["events"]:
        if e["kind"] == "Note_On":
            pending.setdefault(e["parameter1"], []).append(e["tick"])
        elif e["kind"] == "Note_Off" and pending.get(e["parameter1"]):
            notes.append((pending[e["parameter1"]].pop(), e["tick"], e["parameter1"]))
    return sorted(notes)


def main():
    song = json.load(sys.stdin)
    tpq = song["header"]["deltaTicksPerQuarterNote"]
    tracks = {t["trackName"]: t for t in song["tracks"]}
    conductor = song["tracks"][0]
    melody = notes_of(tracks["Melody"])
    drums = sorted({start for start, _, _ in notes_of(tracks["Drums"])})
    first, last = melody[0][0], melody[-1][1]

    chart = []  # (start, length, key)
    for i, tick in enumerate(range(first, last, 2 * tpq)):
        chart.append((tick, SHORT, band_key("SuperEasy", i)))
    for i, tick in enumerate(range(first, last, tpq)):
        chart.append((tick, SHORT, band_key("Easy", i)))
    for start, end, key in melody:
        chart.append((start, end - start, band_key("Normal", key)))
    melody_starts = {start for start, _, _ in melody}
    advanced = sorted(melody_starts | {t for t in drums if t % (tpq // 2) == 0 and first <= t <= last})
    for i, tick in enumerate(advanced):
        chart.append((tick, SHORT, band_key("Advanced", i)))
    for i, tick in enumerate(drums):
        chart.append((tick, SHORT, band_key("SuperHard", i)))

    events, order = [], 0
    events.append((0, order, b"\xff\x03" + var_int(5) + b"Chart"))
    for start, length, key in chart:
        order += 1
        # Note-offs sort before note-ons on the same tick, so back-to-back notes of one key never overlap.
        events.append((start + length, -1, bytes([0x80, key, 64])))
        events.append((start, order, bytes([0x90, key, 100])))
    end = max(tick for tick, _, _ in events)
    events.append((end, 1 << 30, b"\xff\x2f\x00"))

    conductor_events = []
    for i, e in enumerate(conductor["events"]):
        p = e["parameters"]
        if e["kind"] == "Sequence_Or_Track_Name":
            data = b"\xff\x03" + var_int(len(p[1].encode())) + p[1].encode()
        elif e["kind"] == "Time_Signature":
            data = b"\xff\x58\x04" + bytes(p[:4])
        elif e["kind"] == "Tempo":
            data = b"\xff\x51\x03" + p[0].to_bytes(3, "big")
        elif e["kind"] == "End_of_Track":
            data = b"\xff\x2f\x00"
        else:
            continue
        conductor_events.append((e["tick"], i, data))

    header = b"MThd" + struct.pack(">IHHH", 6, 1, 2, tpq)
    with open(sys.argv[1], "wb") as out:
        out.write(header + track_chunk(conductor_events) + track_chunk(events))


if __name__ == "__main__":
    main()
