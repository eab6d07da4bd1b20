#!/usr/bin/env python3
"""Copies one face of a TrueType collection (.ttc) into a standalone .ttf.

raylib reads only single-face files, so the shipped font is cut out of the system collection:
  python3 ttc_face.py /usr/share/fonts/truetype/wqy/wqy-microhei.ttc Tervana-Sans.ttf [face]
Tables are copied byte for byte; only the offsets and the head table's whole-file checksum change.
"""
import struct
import sys


def checksum(data: bytes) -> int:
    data += b"\0" * (-len(data) % 4)
    return sum(struct.unpack(f">{len(data) // 4}I", data)) & 0xFFFFFFFF


def extract(src: bytes, face: int) -> bytes:
    if src[:4] != b"ttcf":
        raise SystemExit("not a TrueType collection")
    count = struct.unpack_from(">I", src, 8)[0]
    if not 0 <= face < count:
        raise SystemExit(f"face {face} out of range (collection has {count})")
    base = struct.unpack_from(">I", src, 12 + 4 * face)[0]
    version, num_tables, search_range, entry_selector, range_shift = struct.unpack_from(">IHHHH", src, base)
    records = [struct.unpack_from(">4sIII", src, base + 12 + 16 * i) for i in range(num_tables)]

    offset = 12 + 16 * num_tables
    directory = bytearray(struct.pack(">IHHHH", version, num_tables, search_range, entry_selector, range_shift))
    body = bytearray()
    head_at = None
    for tag, check, table_offset, length in sorted(records, key=lambda r: r[0]):
        table = src[table_offset:table_offset + length]
        if len(table) != length:
            raise SystemExit(f"table {tag!r} runs past the end of the file")
        if tag == b"head":
            head_at = offset + len(body)
            # The adjustment is computed over the whole file with this field zeroed.
            table = table[:8] + b"\0\0\0\0" + table[12:]
        directory += struct.pack(">4sIII", tag, check, offset + len(body), length)
        body += table + b"\0" * (-length % 4)
    out = bytearray(directory + body)
    if head_at is not None:
        adjustment = (0xB1B0AFBA - checksum(bytes(out))) & 0xFFFFFFFF
        struct.pack_into(">I", out, head_at + 8, adjustment)
    return bytes(out)


def main() -> None:
    if len(sys.argv) not in (3, 4):
        raise SystemExit(__doc__)
    face = int(sys.argv[3]) if len(sys.argv) == 4 else 0
    with open(sys.argv[1], "rb") as f:
        data = extract(f.read(), face)
    with open(sys.argv[2], "wb") as f:
        f.write(data)
    print(f"{sys.argv[2]}: {len(data)} bytes")


if __name__ == "__main__":
    main()
