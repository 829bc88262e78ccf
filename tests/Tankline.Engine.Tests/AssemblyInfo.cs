// Each test runs its own game host (the current one is per thread): test classes run side by side.
