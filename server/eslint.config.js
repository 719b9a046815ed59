// The server's lint: ESLint's recommended rules for Node.js code, and one logger (log.js) for
// everything a service says; the admin tool and the tests write to the terminal as they like.
'use strict';

const js = require('@eslint/js');
const globals = require('globals');

module.exports = [
  { ignores: ['node_modules/'] },
  js.configs.recommended,
  {
    languageOptions: { ecmaVersion: 2023, sourceType: 'commonjs', globals: globals.node },
    rules: {
      'no-console': 'error',
      // A rest sibling leaves fields out of a copy.
      'no-unused-vars': ['error', { ignoreRestSiblings: true }],
      'prefer-const': 'error',
      eqeqeq: 'error',
      strict: ['error', 'global'],
    },
  },
  // Cloud code (and the moderation it applies) runs where Parse Server has set up the global Parse.
  { files: ['cloud/**/*.js', 'moderation.js'], languageOptions: { globals: { Parse: 'readonly' } } },
  { files: ['admin.js', 'test/**/*.js'], rules: { 'no-console': 'off' } },
];
