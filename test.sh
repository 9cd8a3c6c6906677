#!/usr/bin/env bash
# Builds the solution and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Vantor.slnx -c Release -nologo -v q
dotnet test Vantor.slnx -c Release --no-build -nologo -v q "$@"
