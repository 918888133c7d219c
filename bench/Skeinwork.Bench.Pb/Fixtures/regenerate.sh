#!/bin/sh
# Regenerates the descriptor set and the C# classes of the benchmark's message (needs Debian's protobuf-compiler).
set -e
cd "$(dirname "$0")"
protoc --include_imports --descriptor_set_out=bench.pb bench.proto
protoc --csharp_out=. bench.proto
