// Each test runs on host services of its own (its fixture, a TestHost or an app run makes them), so tests run side by side.
