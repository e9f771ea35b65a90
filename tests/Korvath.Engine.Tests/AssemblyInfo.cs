// Test classes run side by side: every engine keeps its own state, and each test hears only its own log lines.
