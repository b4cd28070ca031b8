"""Prints the number of distinct colours of an 8-bit RGB or RGBA PNG (a blank screenshot has few)."""
import struct, sys

from pngread import pixels

try:
    _, _, rgb = pixels(sys.argv[1])
except (OSError, ValueError, struct.error) as e:
    sys.exit(f"{sys.argv[1]}: {e}")
print(len({rgb[i:i + 3] for i in range(0, len(rgb), 3)}))
