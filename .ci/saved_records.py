# Prints "PROFILE WINS COINS" for each profile, as the server at URL keeps its saved record (none yet counts as no
# wins): signs in with the profile's device identity and reads the saved game.
#   python3 .ci/saved_records.py URL CONFIG_ROOT PROFILE...
import json, struct, sys, urllib.request, zlib
url, root, profiles = sys.argv[1], sys.argv[2], sys.argv[3:]
for profile in profiles:
    device = json.load(open(f"{root}/{profile}/device.json"))
    body = json.dumps({"deviceId": device["deviceId"], "secret": device["secret"]}).encode()
    request = urllib.request.Request(url + "/api/v1/auth/device", body, {"Content-Type": "application/json"})
    token = json.load(urllib.request.urlopen(request, timeout=10))["token"]
    request = urllib.request.Request(url + "/api/v1/saves/saved_game_file/data", headers={"Authorization": "Bearer " + token})
    data = urllib.request.urlopen(request, timeout=10).read()
    if not data:
        print(f"{profile} 0 0")
        continue
    if data[:4] != b"ZVX1" or zlib.crc32(data[:-4]) != struct.unpack("<I", data[-4:])[0]:
        sys.exit(f"{profile}: the saved profile is not a readable record")
    at = 7 + data[6]
    wins, coins = struct.unpack("<ii", data[at:at + 8])
    print(f"{profile} {wins} {coins}")
