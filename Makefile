# Quillfen client shell. `make run` opens the window on the sample package; `make test` runs every test.
DOTNET ?= dotnet
CONFIGURATION ?= Release
export DOTNET_CLI_TELEMETRY_OPTOUT := 1
export DOTNET_NOLOGO := 1

.PHONY: all setup native build run test bench clean update-demo

all: build

setup:
	@bash scripts/setup.sh

# The navigation library libPathFinding.so, its mesh-building tool and its benchmark, in build/native;
# the .NET build copies the library next to the program and the test assemblies.
native: setup
	cmake -S native/PathFinding -B build/native -DCMAKE_BUILD_TYPE=Release >/dev/null
	cmake --build build/native -j 4

build: setup native
	$(DOTNET) build Quillfen.slnx -c $(CONFIGURATION) --nologo -v minimal
	$(DOTNET) tools/Packer/bin/$(CONFIGURATION)/net10.0/Packer.dll --samples samples --out build/package --configuration $(CONFIGURATION)
	@ln -sfn app/quillfen build/quillfen

run: build
	build/quillfen --package build/package --data build/data

# Serves the sample's update-server tree with nginx and runs the program, which updates itself from it.
update-demo: build
	bash scripts/update-demo.sh $(DEMO_ARGS)

test: build
	CONFIGURATION=$(CONFIGURATION) bash scripts/test.sh

bench: build
	$(DOTNET) bench/Bench/bin/$(CONFIGURATION)/net10.0/Bench.dll --filter '*' $(BENCH_ARGS)

clean:
	rm -rf build
	find . -name bin -o -name obj -type d -prune -exec rm -rf {} +
